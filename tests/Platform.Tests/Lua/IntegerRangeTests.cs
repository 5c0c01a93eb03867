using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>Whole numbers reach host parameters only when they fit: never cut down, at the exact ends of each type.</summary>
public sealed class IntegerRangeTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public IntegerRangeTests() => _lua.RegisterClass(typeof(Ranges));

    public void Dispose() => _lua.Dispose();

    // Four calls each: the first ones take the general path, later ones the compiled one.
    private object? Call(string method, string value) =>
        _lua.DoString($"local R = CS.Platform.Tests.Lua.Ranges local v for i = 1, 4 do v = R.{method}({value}) end return v", "Range") is { Length: > 0 } r ? r[0] : null;

    [Theory]
    [InlineData("Unsigned", "0", 0L)]
    [InlineData("Unsigned", "2147483648", 2147483648L)]
    [InlineData("Unsigned", "4294967295", 4294967295L)]
    [InlineData("Signed", "2147483647", 2147483647L)]
    [InlineData("Signed", "-2147483648", -2147483648L)]
    public void Numbers_at_the_ends_of_the_range_are_taken(string method, string value, long expected) =>
        Assert.Equal(expected, Convert.ToInt64(Call(method, value), System.Globalization.CultureInfo.InvariantCulture));

    [Theory]
    [InlineData("Unsigned", "-1")]
    [InlineData("Unsigned", "4294967296")]
    [InlineData("Signed", "2147483648")]
    [InlineData("Signed", "-2147483649")]
    [InlineData("Signed", "4294967297")]
    public void Numbers_past_the_ends_are_refused_not_cut_down(string method, string value) =>
        Assert.Throws<LuaScriptException>(() => Call(method, value));
}

public static class Ranges
{
    public static uint Unsigned(uint v) => v;

    public static int Signed(int v) => v;
}
