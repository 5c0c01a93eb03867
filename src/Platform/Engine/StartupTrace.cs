using System.Diagnostics;
using System.Globalization;

namespace Platform.Engine;

/// <summary>
/// Start-up timing lines on standard error, only when the environment variable
/// <c>GAMEHOST_TRACE_STARTUP</c> is set: milliseconds since the process started, then the step.
/// Off, a mark costs one field read.
/// </summary>
public static class StartupTrace
{
    private static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GAMEHOST_TRACE_STARTUP"));
    private static readonly double Offset = Enabled ? (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds : 0;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static int _marks;

    /// <summary>Whether the lines are written.</summary>
    public static bool IsEnabled => Enabled;

    /// <summary>Writes one line for the step just finished.</summary>
    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }

        // Only the first occurrences matter; a long run would otherwise keep writing.
        if (Interlocked.Increment(ref _marks) > 200)
        {
            return;
        }

        var ms = Offset + Clock.Elapsed.TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[startup] {ms,8:F1} ms  {step}"));
    }
}
