/*
 * Gives the host its failing checks and two ways to time code. The Assert overloads all end in the
 * bool one, which logs and throws, while Check reports through Log and returns a result.
 * BeginRecordTime and EndRecordTime work as a stack on the engine's clock and must be paired;
 * WatchPerformance times a single delegate with a stopwatch instead.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Vortel;

/// <summary>Assertions that log then throw, null checks, and small timing helpers.</summary>
public static class Debuger
{
    private const int MaxRecords = 10;

    // Open time recordings, per engine (their times are the engine's clock).
    private static Records S => HostState.Of<Records>();

    /// <summary>
    /// Kept out of line so that it has its own stack frame when the error is logged with its stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result, string? msg = null, params object[]? args)
    {
        if (result)
        {
            return;
        }

        var text = "Assert Failed! ";
        if (!string.IsNullOrEmpty(msg))
        {
            // The message is a format string even without arguments, so a literal brace in it must
            // be doubled.
            text += string.Format(CultureInfo.CurrentCulture, msg, args ?? []);
        }

        Log.LogErrorWithStack(text, 2);
        throw new AssertException(text);
    }

    public static void Assert(int result) => Assert(result != 0);

    public static void Assert(long result) => Assert(result != 0);

    public static void Assert(object? obj) => Assert(obj is not null);

    /// <summary>The same check as <see cref="Log.Check"/> (its error goes through the same path).</summary>
    public static bool Check(object? obj, string? formatStr = null, params object[]? args) => Log.Check(obj, formatStr, args);

    public static void BeginRecordTime(string key)
    {
        var r = S;
        if (r.Pos >= MaxRecords)
        {
            throw new InvalidOperationException("At most 10 time recordings can be open at once.");
        }

        r.Time[r.Pos] = Engine.Current.Time.RealtimeSinceStartup;
        r.Key[r.Pos] = key;
        r.Pos++;
    }

    public static string EndRecordTime(bool printLog = true)
    {
        var r = S;
        if (r.Pos == 0)
        {
            throw new InvalidOperationException("EndRecordTime without BeginRecordTime.");
        }

        // Closes the newest recording: after Begin("a") and Begin("b"), Pos goes from 2 to 1 and
        // "b" ends first.
        r.Pos--;
        var key = r.Key[r.Pos];
        double elapsed = Engine.Current.Time.RealtimeSinceStartup - r.Time[r.Pos];
        if (printLog)
        {
            Log.Info("[RecordTime] {0} use {1}s", key, elapsed);
        }

        return string.Format(CultureInfo.CurrentCulture, "[RecordTime] {0} use {1}s.", key, elapsed);
    }

    public static void WatchPerformance(Action del) => WatchPerformance("执行耗费时间: {0}s", del);

    public static void WatchPerformance(string outputStr, Action del)
    {
        var watch = Stopwatch.StartNew();
        // If the delegate throws, the exception passes through and nothing is logged.
        del();
        watch.Stop();
        var seconds = watch.Elapsed.TotalMilliseconds / 1000d;
        // The time arrives as text with seven decimals, so 1.5 ms shows as 0.0015000.
        Log.Warning(outputStr, seconds.ToString("F7", CultureInfo.InvariantCulture));
    }

    private sealed class Records
    {
        public readonly float[] Time = new float[MaxRecords];
        public readonly string[] Key = new string[MaxRecords];
        /// <summary>
        /// The number of open recordings, and also the index of the next free slot.
        /// </summary>
        public int Pos;
    }
}
