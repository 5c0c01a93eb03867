using System.Text;
using Platform.Lua;

namespace Platform.Tests.Lua;

public sealed class TextCacheTests
{
    [Fact]
    public void A_short_text_read_again_is_the_same_string_and_other_bytes_are_not_confused_with_it()
    {
        var clock = Encoding.UTF8.GetBytes("1:05");
        var first = Text.Decode(clock);
        Assert.Same(first, Text.Decode(Encoding.UTF8.GetBytes("1:05")));
        Assert.Equal("1:06", Text.Decode(Encoding.UTF8.GetBytes("1:06")));
        Assert.Equal("1:05", Text.Decode(clock));

        // Invalid sequences still read as U+FFFD; a long text is decoded afresh, and right.
        Assert.Equal("a\uFFFDb", Text.Decode([0x61, 0xFF, 0x62]));
        var longText = new string('x', 65) + "你";
        var bytes = Encoding.UTF8.GetBytes(longText);
        Assert.Equal(longText, Text.Decode(bytes));
        Assert.NotSame(Text.Decode(bytes), Text.Decode(bytes));
        Assert.Same(string.Empty, Text.Decode([]));
    }
}
