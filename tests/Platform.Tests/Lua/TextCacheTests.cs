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

public sealed class TextPushTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public void Dispose() => _lua.Dispose();

    // Short texts go through the stack buffer, long ones through the library's own push: both arrive whole.
    [Theory]
    [InlineData("")]
    [InlineData("1:05")]
    [InlineData("héllo 你好 \0 end")]
    [InlineData(null)]
    public void Texts_reach_Lua_byte_for_byte(string? text)
    {
        text ??= string.Concat(Enumerable.Repeat("你好", 200));
        _lua.SetGlobal("t", text);
        Assert.Equal(new object?[] { text, (long)Encoding.UTF8.GetByteCount(text) }, _lua.DoString("return t, #t", "Push"));
    }
}
