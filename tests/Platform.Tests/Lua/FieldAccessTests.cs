/*
 * Runs small Lua snippets against the fields of FieldBag on a cold host, waits for
 * HotThunk.Pending to reach zero, then runs them again and expects the same outcome. Prepare wraps
 * a snippet through Chunk into a five-step loop, and WaitForTypedCode must sit between the first
 * run and the later ones, or these could still take the cold path. Failing writes are compared by
 * message text instead of by value.
 */
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;

namespace Platform.Tests.Lua;

/// <summary>Fields read and written from scripts: the same values and errors before and after a field turns hot and gets typed access code.</summary>
public sealed class FieldAccessTests : IDisposable
{
    private readonly LuaHost _lua = new();

    public FieldAccessTests()
    {
        _lua.RegisterClass(typeof(FieldBag));
        _lua.RegisterClass(typeof(Mood));
    }

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("b.Count = 41 + i; r = b.Count", 46L)]
    [InlineData("b.Count = -2147483648; r = b.Count", -2147483648L)]
    [InlineData("b.Ratio = i / 2; r = b.Ratio", 2.5)]
    [InlineData("b.Name = '名字' .. i; r = b.Name", "名字5")]
    [InlineData("b.Name = nil; r = b.Name", null)]
    [InlineData("b.On = i % 2 == 1; r = b.On", true)]
    [InlineData("b.Mood = CS.Platform.Tests.Lua.Fixtures.Mood.Angry; r = b.Mood", 5L)]
    [InlineData("B.Total = i * 10; r = B.Total", 50L)]
    [InlineData("b.Inner = B(); b.Inner.Count = i; r = b.Inner.Count", 5L)]
    [InlineData("r = b.Fixed", 3L)]
    public void Fields_read_and_write_the_same_on_both_paths(string body, object? expected)
    {
        var run = Prepare(body);
        Assert.Equal(expected, run());
        WaitForTypedCode();
        Assert.Equal(expected, run());
        Assert.Equal(expected, run());
    }

    [Theory]
    [InlineData("b.Count = 'many'", "Count")]
    [InlineData("b.Count = 2 ^ 40", "Count")]
    [InlineData("b.Ratio = {}", "Ratio")]
    [InlineData("b.Mood = 'calm'", "Mood")]
    [InlineData("b.Inner = 12", "Inner")]
    public void Bad_writes_fail_alike_on_both_paths(string bad, string field)
    {
        // Warm the field with good writes first, so the typed code is what the bad one meets.
        var cold = Assert.Throws<LuaScriptException>(() => _lua.DoString(Chunk(bad, loops: 1), "Cold")).Message;
        _lua.DoString(Chunk("b.Count = i; b.Ratio = i; b.Mood = CS.Platform.Tests.Lua.Fixtures.Mood.Calm; b.Inner = B(); r = b.Count", loops: 5), "Warm");
        WaitForTypedCode();
        // The chunk keeps the name "Cold" here, since the name can show up in the position prefix
        // and would make equal errors read differently.
        var hot = Assert.Throws<LuaScriptException>(() => _lua.DoString(Chunk(bad, loops: 1), "Cold")).Message;
        Assert.Equal(cold, hot);
        Assert.Contains("FieldBag." + field, hot);
    }

    [Fact]
    public void A_read_only_field_stays_read_only_once_hot()
    {
        var run = Prepare("r = b.Fixed");
        run();
        WaitForTypedCode();
        Assert.Equal(3L, run());
        Assert.Throws<LuaScriptException>(() => _lua.DoString(Chunk("b.Fixed = 4", loops: 1), "Write"));
        Assert.Equal(3L, run());
    }

    /// <summary>
    /// r is declared outside the loop, so the returned value is that of the last step: with loops
    /// at 5, b.Count = 41 + i gives 46.
    /// </summary>
    private static string Chunk(string body, int loops) =>
        "local B = CS.Platform.Tests.Lua.FieldBag\nlocal b = B()\nlocal r\nfor i = 1, " + loops + " do\n" + body + "\nend\nreturn r";

    // A fresh object each run, each touching the field past the point where its typed code is asked for.
    private Func<object?> Prepare(string body) => () => _lua.DoString(Chunk(body, loops: 5), "Fields") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Polls for at most 2000 sleeps of 5 ms, some ten seconds, then fails if work is left. Pending
    /// is static, so work queued through other hosts in the process may count as well.
    /// </summary>
    private static void WaitForTypedCode()
    {
        for (var i = 0; i < 2000 && HotThunk.Pending > 0; i++)
        {
            Thread.Sleep(5);
        }

        Assert.Equal(0, HotThunk.Pending);
    }
}

public sealed class FieldBag
{
    /// <summary>
    /// Static, so it outlives a run; the snippet writes it before reading it.
    /// </summary>
    public static long Total;

    public readonly int Fixed = 3;

    public int Count;

    public float Ratio;

    public string? Name;

    public bool On;

    public Mood Mood;

    public FieldBag? Inner;
}
