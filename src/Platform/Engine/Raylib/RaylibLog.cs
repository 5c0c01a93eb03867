using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Raylib's log lines: warnings and errors go to standard error as Raylib itself would print
/// them, and code can capture what Raylib says during one call (the shader compiler's output).
/// </summary>
internal static unsafe class RaylibLog
{
    // Per thread: the audio device opens on a worker while the window opens on the main thread.
    [ThreadStatic]
    private static StringBuilder? _capture;
    private static int _installed;

    /// <summary>Routes Raylib's log through this class (once per process).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0)
        {
            SetTraceLogCallback(&OnLog);
        }
    }

    /// <summary>Runs a Raylib call and returns its result with the log lines it wrote (which are not printed).</summary>
    public static (T Result, string Log) Capture<T>(Func<T> call)
    {
        Install();
        var previous = _capture;
        _capture = new StringBuilder();
        try
        {
            var result = call();
            return (result, _capture.ToString());
        }
        finally
        {
            _capture = previous;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            _capture?.AppendLine(message);
            if (_capture is null && level >= (int)TraceLogLevel.Warning)
            {
                Console.Error.WriteLine($"raylib: {message}");
            }
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }
}
