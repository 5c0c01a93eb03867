using System.Runtime.InteropServices;

namespace Platform.Engine.RaylibHost;

/// <summary>
/// Keeps ALSA's own error lines off the console: without a sound card the library prints some 35
/// lines while the audio device is opened; the audio backend writes one warning of its own instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int _silenced;

    /// <summary>Installs a handler that drops ALSA's messages (Linux, when the library is there; once).</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _silenced, 1) == 1)
        {
            return;
        }

        // The same library the audio device opens later: the handler is process-wide. It stays loaded.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return;
        }

        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&Drop);
    }

    // ALSA calls it as a variadic function; it reads none of the arguments, the fixed ones included.
    [UnmanagedCallersOnly]
    private static void Drop(byte* file, int line, byte* function, int err, byte* format)
    {
    }
}
