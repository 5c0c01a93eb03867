using System.Numerics;

namespace Vortel;

/// <summary>
/// The line rules of a table, for UTF-8 bytes and for text alike: CR LF, LF or CR end a line, and a
/// final break adds no line (as TextReader.ReadLine), found with vectorised searches.
/// </summary>
internal static class TableLines
{
    /// <summary>The next line from <paramref name="pos"/> on (moved past its break); false at the end.</summary>
    public static bool Next<TUnit>(ReadOnlySpan<TUnit> text, ref int pos, out int start, out int length)
        where TUnit : unmanaged, IBinaryInteger<TUnit>
    {
        start = pos;
        if (pos >= text.Length)
        {
            length = 0;
            return false;
        }

        var cr = TUnit.CreateTruncating('\r');
        var lf = TUnit.CreateTruncating('\n');
        var rest = text[pos..];
        var end = rest.IndexOfAny(cr, lf);
        if (end < 0)
        {
            length = rest.Length;
            pos = text.Length;
            return true;
        }

        length = end;
        pos += end + 1;
        if (rest[end] == cr && pos < text.Length && text[pos] == lf)
        {
            pos++;
        }

        return true;
    }
}
