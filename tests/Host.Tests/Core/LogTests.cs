/*
 * Checks what the logger and the assertion helpers write, mostly through the messages a test
 * engine collects as pairs of text and severity. A record is a time stamp, an optional [ERROR]
 * tag, the message, for errors the caller's location, and a closing ruler. Handlers, callbacks,
 * the file switch and the redirected console are process-wide, so the tests that set them undo it
 * in a finally block. The file tests read the daily log back from disk.
 */
using System.Text.RegularExpressions;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

[Collection("Console")]
public class LogTests
{
    /// <summary>
    /// The ruler that closes a record. Comparing with EndsWith and this tail shows that nothing
    /// stands between the message and the ruler.
    /// </summary>
    private static readonly string Tail = "\n\n" + new string('=', 65) + "\n\n";

    [Fact]
    public void Records_are_filtered_by_level_stamped_and_sent_at_the_engine_severity()
    {
        using var t = new TestEngine();
        Log.Debug("hidden");
        Log.Info("x");
        // Only Info arrived: Debug lies below the level in force when the engine starts.
        Assert.Single(t.Messages);
        var (text, type) = t.Messages[0];
        Assert.Matches(new Regex(@"^\[\d{2}:\d{2}:\d{2}\.\d{4}\]x\n\n={65}\n\n$"), text);
        Assert.Equal(LogType.Log, type);

        Log.LogLevel = LogLevel.All;
        Log.Trace("t");
        Log.Warning("w");
        // Skips the Info record from above. Trace and Warning both reach the engine as warnings.
        Assert.Equal([LogType.Warning, LogType.Warning], t.Messages.Skip(1).Select(m => m.Type));
    }

    // A text with braces never breaks a log call: without arguments it is taken as it is, and
    // braces that do not match the arguments leave it unformatted with the arguments after it.
    [Theory]
    [InlineData("{0}", null, "{0}")]
    [InlineData("{0}", new object[0], "{0}")]
    [InlineData("… {1 …", null, "… {1 …")]
    [InlineData("a {0} {{b}}", new object[] { 1 }, "a 1 {b}")]
    [InlineData("a {1}", new object[] { 1 }, "a {1} [1]")]
    [InlineData("{x", new object[] { "y" }, "{x [y]")]
    public void Messages_are_formatted_only_with_arguments_and_never_throw(string message, object[]? args, string expected)
    {
        // In "a {1}" the index 1 has no argument, since the only one is at 0, so formatting fails
        // and the result is "a {1} [1]". With matching arguments, doubled braces shrink to single
        // ones as in string.Format.
        using var t = new TestEngine();
        Log.Info(message, args);
        Assert.EndsWith("]" + expected + Tail, t.Messages[^1].Text);
        Log.Error(message, args);
        // An error has its location between the message and the ruler, so the tail cannot be
        // compared here.
        Assert.Contains("[ERROR]" + expected + "\n\n", t.Messages[^1].Text);
        // No arguments are passed, so even "a {0} {{b}}" must come through unchanged.
        Log.Warning(message);
        Assert.EndsWith("]" + message + Tail, t.Messages[^1].Text);
    }

    [Fact]
    public void Errors_carry_the_caller_location_and_subscribers_get_the_raw_text()
    {
        using var t = new TestEngine();
        var raw = new List<string>();
        void Handler(string s) => raw.Add(s);
        Log.LogErrorEvent += Handler;
        try
        {
            Log.Error("bad {0}", 7);
        }
        finally
        {
            Log.LogErrorEvent -= Handler;
        }

        var (text, type) = Assert.Single(t.Messages);
        Assert.Equal(LogType.Error, type);
        // The location must be on the first line after the blank one, because [^\n]* cannot cross
        // a line end. A logger frame listed ahead of the caller would break the match.
        Assert.Matches(new Regex(@"\]\[ERROR\]bad 7\n\n[^\n]*LogTests\.cs:\d+\t.*Errors_carry_the_caller_location"), text);
        // Subscribers get the formatted message without the stamp, tag or location.
        Assert.Equal(["bad 7"], raw);

        // Through an assertion too: the location is the code that asserted, not the logger.
        Assert.Throws<AssertException>(() => Debuger.Assert(false, "n"));
        Assert.Matches(new Regex(@"\[ERROR\]Assert Failed! n\n\n[^\n]*LogTests\.cs:\d+\t"), t.Messages[^1].Text);
        Assert.DoesNotContain("Log.cs:", t.Messages[^1].Text);
        Assert.DoesNotContain("Debuger.cs:", t.Messages[^1].Text);
    }

    [Fact]
    public void An_error_from_a_class_without_a_namespace_names_that_class()
    {
        // The game's own classes (GameServices, AdsMng, ...) have no namespace.
        using var t = new TestEngine();
        NoNamespaceCaller.LogAnError();
        // The class name must follow the tab directly, with no namespace or separator before it.
        Assert.Matches(new Regex(@"\[ERROR\]from the game\n\n[^\n]*NoNamespaceCaller\.cs:\d+\tNoNamespaceCaller:Void LogAnError\(\)"), t.Messages[^1].Text);
    }

    [Fact]
    public void An_error_reaches_a_console_engine_log_once()
    {
        var previous = Console.Out;
        var console = new StringWriter();
        // Redirected before the engine is made, so that the Console.Out handed to its log below is
        // this writer. The engine is disposed at the end of the try block, before the old writer
        // comes back.
        Console.SetOut(console);
        try
        {
            using var t = new TestEngine();
            t.Engine.Log.Console = Console.Out;
            Log.Error("once only");
        }
        finally
        {
            Console.SetOut(previous);
        }

        // Two matches would mean that the record was written to the console by a second route
        // besides the engine's log.
        Assert.Single(Regex.Matches(console.ToString(), @"\[ERROR\]once only"));
    }

    [Fact]
    public void Logs_assertions_and_checks_write_the_fixed_texts()
    {
        using var t = new TestEngine();
        // Each value is followed by a comma and a space, the last one included: "a", 1 becomes "a,
        // 1, ".
        Log.Logs("a", 1);
        Assert.EndsWith("]a, 1, " + Tail, t.Messages[^1].Text);

        var e = Assert.Throws<AssertException>(() => Debuger.Assert(false));
        Assert.Equal("Assert Failed! ", e.Message);
        Assert.Contains("[ERROR]Assert Failed! \n\n", t.Messages[^1].Text);

        var e2 = Assert.Throws<AssertException>(() => Debuger.Assert(false, "n={0}", 3));
        Assert.Equal("Assert Failed! n=3", e2.Message);

        // Log.Assert has texts of its own: the exception says only "Assert", while the log says
        // "Assertion Failed!".
        var e3 = Assert.Throws<AssertException>(() => Log.Assert(false));
        Assert.Equal("Assert", e3.Message);
        Assert.Contains("[ERROR]Assertion Failed!", t.Messages[^1].Text);

        // Check logs and returns false where the assertions throw.
        Assert.False(Log.Check(null));
        Assert.Contains("[ERROR][!!!][Check Null] Failed!", t.Messages[^1].Text);
        Assert.True(Log.Check(new object()));
    }

    [Fact]
    public void Log_callbacks_see_messages_from_other_threads_and_the_daily_file_gets_them()
    {
        using var t = new TestEngine();
        var seen = new List<(string, LogLevel)>();
        void Handler(string c, string s, LogLevel l)
        {
            seen.Add((c, l));
        }

        Log.AddLogCallback(Handler);
        Log.IsLogFile = true;
        try
        {
            var worker = new Thread(() => Log.Warning("from worker"));
            worker.Start();
            // The worker has ended before this thread logs, so the two never add to the unlocked
            // list at the same time.
            worker.Join();
            Log.Error("oops");
        }
        finally
        {
            Log.IsLogFile = false;
            Log.RemoveLogCallback(Handler);
        }

        Assert.Contains(seen, s => s.Item1.Contains("from worker") && s.Item2 == LogLevel.Warning);
        Assert.Contains(seen, s => s.Item1.Contains("[ERROR]oops") && s.Item2 == LogLevel.Error);
        var now = DateTime.Now;
        var path = Log.GetLogPath();
        // Month and day are not padded: 7 March gives a name ending in _3_7.log.
        Assert.Equal($"game_{now.Year}_{now.Month}_{now.Day}.log", Path.GetFileName(path));
        Assert.StartsWith(Path.Combine(t.Engine.App.PersistentDataPath, "logs"), path);
        var file = File.ReadAllText(path);
        Assert.Contains("from worker", file);
        Assert.Contains("[ERROR]oops", file);
    }

    [Fact]
    public void The_daily_file_keeps_stacks_only_below_errors_and_a_fresh_file_is_never_overwritten()
    {
        using var t = new TestEngine();
        Log.LogFileCallbackHandler("warn", "at here\n", LogLevel.Warning);
        Log.LogFileCallbackHandler("bad", "at there\n", LogLevel.Error);
        var path = Log.GetLogPath();
        Assert.True(Log.HasLogFile());
        // The warning is its text, its stack "at here\n" and two line ends, which makes three in a
        // row. The error is its text and two line ends, with its stack left out.
        Assert.Equal("warnat here\n\n\nbad\n\n", File.ReadAllText(path));

        // Without append the file is created new: an existing one makes the call fail, untouched.
        Assert.Throws<IOException>(() => Log.LogToFile("x", false));
        // Appending is the default, and the text goes in as it is, without a line end.
        Log.LogToFile("tail");
        Assert.Equal("warnat here\n\n\nbad\n\ntail", File.ReadAllText(path));
    }

    [Fact]
    public void Time_recordings_nest_and_report_their_key()
    {
        using var t = new TestEngine();
        Debuger.BeginRecordTime("outer");
        Debuger.BeginRecordTime("inner");
        // Both recordings are open while the clock moves by half a second. They end in reverse
        // order, so the first EndRecordTime belongs to "inner".
        t.Host.Step(0.5f);
        Assert.StartsWith("[RecordTime] inner use 0.5", Debuger.EndRecordTime(false));
        Assert.StartsWith("[RecordTime] outer use", Debuger.EndRecordTime(true));
        Assert.Contains("[RecordTime] outer use", t.Messages[^1].Text);
    }
}
