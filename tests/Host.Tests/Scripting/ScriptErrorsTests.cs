/*
 * Follows a Lua error from a behaviour's Update into the log and on to the handlers added with
 * add_ErrorEvent. Two tests package a small Lua module named Broken, attach it with
 * LuaBehaviour.Create and move the engine on with Step, one frame at a time, before reading the
 * engine's messages. What the handlers received is read back through a Lua global. Splitting chunk
 * and line off a message is tested apart, on plain strings.
 */
using Platform.Engine;
using Quillon;

namespace Host.Tests.Scripting;

/// <summary>Lua errors that reach the engine from a behaviour are logged with chunk and line and handed to script subscribers a frame later.</summary>
public sealed class ScriptErrorsTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Game/Board:12: attempt to call a nil value (field 'Tapp')", "Game/Board", 12)]
    [InlineData("[string \"probe\"]:3: boom", "[string \"probe\"]", 3)]
    [InlineData("UI/Stage/Stage:40: Game/Puzzle:7: nested", "UI/Stage/Stage", 40)]
    [InlineData("no place named", "", 0)]
    [InlineData("C:12: drive-like", "C", 12)]
    public void A_message_names_the_chunk_and_line_at_its_head(string message, string chunk, int line) =>
        Assert.Equal((chunk, line), ScriptErrors.Locate(message));

    [Fact]
    public void An_error_in_a_behaviours_update_reaches_the_script_subscriber_on_the_next_frame_and_a_failing_subscriber_is_only_logged()
    {
        _f.Package("Broken", "local B = {}\nfunction B.Update(self, behaviour)\n  local t = nil\n  return t.field\nend\nreturn B\n");
        // The table is a global so that later Run calls can read it, and both handlers are in
        // place before the behaviour first fails.
        _f.Run("""
            seen = {}
            CS.Quillon.ScriptErrors.add_ErrorEvent(function(chunk, line, message)
              seen[#seen + 1] = chunk .. ":" .. line .. "|" .. message
            end)
            CS.Quillon.ScriptErrors.add_ErrorEvent(function() error("the handler broke too") end)
            """);
        var behaviour = LuaBehaviour.Create(new Node("Broken"), "Broken");
        Assert.NotNull(behaviour.CacheTable);

        _f.Engine.Step();
        Assert.Equal(0L, _f.Run("return #seen"));
        // One record, the script's own message first, the Lua stack after it, no C# stack.
        var record = Assert.Single(_f.Engine.Messages, m => m.Text.Contains("attempt to index", StringComparison.Ordinal));
        Assert.StartsWith("Broken:4: attempt to index a nil value (local 't')\nstack traceback:\n", record.Text);
        Assert.Contains("\n\tBroken:4: in ", record.Text);
        Assert.Contains("\n(from LuaBehaviour.OnUpdate on 'Broken')", record.Text);
        Assert.DoesNotContain(" threw: ", record.Text);
        Assert.DoesNotContain("   at ", record.Text);

        _f.Engine.Step();
        Assert.Equal("Broken:4|Broken:4: attempt to index a nil value (local 't')", _f.Run("return seen[1]"));

        // One delivery per failure: the second frame's failure comes next, the handler's own error never.
        _f.Engine.Step();
        // Update fails in every frame and each failure is handed over one frame later, so the
        // count reads 0 after the first step, 1 after the second and 2 here. A handler's own error
        // coming back as a script error would raise it.
        Assert.Equal(2L, _f.Run("return #seen"));
        Assert.True(_f.Engine.Logged("A script error handler failed: "));
        Assert.DoesNotContain(_f.Engine.Errors, e => e.Contains("Script error in Test", StringComparison.Ordinal));
    }

    [Fact]
    public void At_the_debug_level_the_record_adds_where_the_engine_caught_it_and_the_host_stack()
    {
        _f.Package("Broken", "local B = {}\nfunction B.Update(self, behaviour)\n  error('no board')\nend\nreturn B\n");
        // The level is static and outlives this test, so the finally block puts it back even when
        // a step throws.
        var level = Vortel.Log.LogLevel;
        Vortel.Log.LogLevel = Vortel.LogLevel.Debug;
        try
        {
            LuaBehaviour.Create(new Node("Broken"), "Broken");
            _f.Engine.Step();
        }
        finally
        {
            Vortel.Log.LogLevel = level;
        }

        var record = Assert.Single(_f.Engine.Messages, m => m.Text.Contains("no board", StringComparison.Ordinal));
        Assert.StartsWith("Broken:3: no board\nstack traceback:\n", record.Text);
        Assert.Contains("LuaBehaviour.OnUpdate on 'Broken' threw: ", record.Text);
        Assert.Contains("   at ", record.Text);
    }
}
