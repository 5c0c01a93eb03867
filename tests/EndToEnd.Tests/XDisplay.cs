using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The X display the game windows open on: the caller's DISPLAY when there is one, otherwise a
/// private Xvfb started for the test run (taller than the portrait window).
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No DISPLAY and no Xvfb: install xvfb (see .ci/run) or run the tests inside an X session.");
        for (var n = 90; n < 140; n++)
        {
            if (InUse(n))
            {
                continue;
            }

            var process = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1600x1600x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(50);
            }

            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = process;
                Display = $":{n}";
                return;
            }

            if (!process.HasExited)
            {
                process.Kill();
            }
        }

        throw new InvalidOperationException("Could not start Xvfb on any display between :90 and :139.");
    }

    public string Display { get; }

    /// <summary>
    /// Whether another X server holds display <paramref name="n"/>. A lock naming a process that no
    /// longer exists is stale (its server was killed): Xvfb removes such a lock itself and takes the display.
    /// </summary>
    private static bool InUse(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        if (!File.Exists(lockFile))
        {
            // A socket without a lock may belong to a server started some other way.
            return File.Exists($"/tmp/.X11-unix/X{n}");
        }

        try
        {
            return !int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || pid <= 0 || Directory.Exists($"/proc/{pid}");
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // SIGTERM lets the server remove its lock and socket; a killed one leaves both behind,
            // and enough of those use up every display number on the machine.
            const int sigterm = 15;
            SendSignal(_xvfb.Id, sigterm);
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }

        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "X display";
}
