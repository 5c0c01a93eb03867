/*
 * Compares TableText.DecodeUtf8 with Encoding.UTF8.GetString on short and multi-megabyte input,
 * both with many line feeds and with none.
 */
using System.Text;
using Vortel;

namespace Host.Tests.Table;

public class TableTextTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(3_000_000)]
    public void Decoding_matches_the_runtime_decoder_byte_for_byte(int size)
    {
        // Mixed scripts, a byte-order mark, a sequence cut before a line feed and a stray byte.
        var random = new Random(7);
        // The fixed seed makes the same bytes on each run, so a mismatch can be repeated.
        var words = new[] { "Forest", "Лес", "森林", "숲", "Forêt", "\t", "\r\n", "\n" };
        var bytes = new List<byte>(Encoding.UTF8.GetPreamble());
        while (bytes.Count < size)
        {
            bytes.AddRange(Encoding.UTF8.GetBytes(words[random.Next(words.Length)]));
            if (random.Next(5000) == 0)
            {
                // E6 A3 begins a three-byte character that the line feed cuts short, and FF is
                // never valid in UTF-8. The line feed itself must survive between the replacement
                // characters.
                bytes.AddRange([0xE6, 0xA3, (byte)'\n', 0xFF]);
            }
        }

        var array = bytes.ToArray();
        Assert.Equal(Encoding.UTF8.GetString(array), TableText.DecodeUtf8(array));
    }

    [Fact]
    public void A_large_text_without_line_feeds_still_decodes_whole()
    {
        // Three bytes per character, so 3,000,000 bytes without a line feed.
        var array = Encoding.UTF8.GetBytes(new string('森', 1_000_000));
        Assert.Equal(Encoding.UTF8.GetString(array), TableText.DecodeUtf8(array));
    }
}
