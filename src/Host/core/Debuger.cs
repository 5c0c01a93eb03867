/*
 * Stops execution on a broken assumption and measures how long code takes. The Assert overloads
 * reduce their argument to a bool; the main one logs with the caller's location before throwing.
 * BeginRecordTime and EndRecordTime work as a stack in static arrays shared by the whole process,
 * so pairs must nest and stay on one thread.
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
    private static readonly float[] RecordTime = new float[MaxRecords];
    private static readonly string[] RecordKey = new string[MaxRecords];
    /// <summary>
    /// Number of open recordings, and so the index of the next free slot.
    /// </summary>
    private static int RecordPos;

    /// <summary>
    /// Kept out of line because the log call below counts stack frames.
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
            // The message is a format string even without arguments, so literal braces in it must
            // be doubled.
            text += string.Format(CultureInfo.CurrentCulture, msg, args ?? []);
        }

        // With 2, the search starts at this method's caller; when that is another Assert overload,
        // Log skips it as a logging class.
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
        if (RecordPos >= MaxRecords)
        {
            throw new InvalidOperationException("At most 10 time recordings can be open at once.");
        }

        RecordTime[RecordPos] = Engine.Current.Time.RealtimeSinceStartup;
        RecordKey[RecordPos] = key;
        RecordPos++;
    }

    public static string EndRecordTime(bool printLog = true)
    {
        if (RecordPos == 0)
        {
            throw new InvalidOperationException("EndRecordTime without BeginRecordTime.");
        }

        // Closes the latest recording: with "a" begun at 1s and "b" at 3s, an end at 3.5s reports
        // "b" with 0.5.
        RecordPos--;
        var key = RecordKey[RecordPos];
        double elapsed = Engine.Current.Time.RealtimeSinceStartup - RecordTime[RecordPos];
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
        del();
        watch.Stop();
        var seconds = watch.Elapsed.TotalMilliseconds / 1000d;
        // The format receives text, not a number: 1500 ms arrives as "1.5000000", so numeric
        // format specifiers in outputStr have no effect. Nothing is logged when del throws.
        Log.Warning(outputStr, seconds.ToString("F7", CultureInfo.InvariantCulture));
    }
}
