/*
 * Exercises logging between Lua scripts, C# code and the engine: the place named in a script's
 * error, and the delivery of messages to Lua subscribers. A message logged on the main thread
 * reaches the subscriber at once, while those of worker threads wait for an engine step. The Lua
 * globals seen and calls hold what the subscribers received.
 */
using System.Text.RegularExpressions;
using Vortel;

namespace Host.Tests.Scripting;

public sealed class ScriptLogTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_error_logged_by_a_script_names_its_chunk_and_line()
    {
        // The call is on the second line of the chunk, hence "UI/Main/Main:2". The braces in the
        // text must come through unchanged.
        _f.Module.ExecuteScript("local x = 1\nCS.Vortel.Log.Error('from {script}')\n"u8.ToArray(), "UI/Main/Main");
        var text = _f.Engine.Errors.Last();
        Assert.Matches(new Regex(@"\[ERROR\]from \{script\}\n\nUI/Main/Main:2\tlua"), text);
    }

    [Fact]
    public void A_script_log_subscriber_gets_messages_of_worker_threads_on_the_main_thread()
    {
        _f.Run("""
            seen = {}
            CS.Vortel.Log.AddLogCallback(function(text, stack, level)
              seen[#seen + 1] = text
            end)
            """);

        // Many threads at once: none may throw, and the subscriber list must stay whole.
        var failures = 0;
        // An exception is counted here so that the loop runs to its end and the number can be
        // asserted afterwards.
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            try
            {
                Log.Warning("worker {0}", i);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failures);
            }
        });
        Log.Info("main");

        Assert.Equal(0, failures);
        // Checked before the step: a main-thread message needs no frame. The worker count is read
        // after the step, because Parallel.For may also use the calling thread and so deliver some
        // early.
        Assert.Equal(1L, _f.Run("local n = 0 for _, t in ipairs(seen) do if t:find('main') then n = n + 1 end end return n"));
        _f.Engine.Step();
        Assert.Equal(64L, _f.Run("local n = 0 for _, t in ipairs(seen) do if t:find('worker') then n = n + 1 end end return n"));
        Assert.DoesNotContain(_f.Engine.Errors, e => e.Contains("belongs to thread", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_subscriber_that_raises_does_not_stop_the_game_or_come_back_to_itself()
    {
        _f.Run("""
            calls = 0
            CS.Vortel.Log.AddLogCallback(function(text) calls = calls + 1 error('boom') end)
            """);
        Log.Error("first");
        Log.Warning("second");
        _f.Engine.Engine.Log.LogError("from the engine");
        _f.Engine.Step(3);
        // One call for each of the three messages; the errors raised by the subscriber itself must
        // not add to the count, even after three more frames.
        Assert.Equal(3L, _f.Run("return calls"));
        Assert.Equal(2L, _f.Run("return 1 + 1"));
    }
}
