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

        // Xvfb picks a free display itself (runs started at the same time never share one, and a
        // lock left by a killed server is taken over) and writes its number once it accepts clients.
        var process = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1600x1600x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (number.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(number.Result, out var n))
        {
            _xvfb = process;
            Display = $":{n}";
            return;
        }

        if (!process.HasExited)
        {
            process.Kill();
        }

        throw new InvalidOperationException("Xvfb did not start: " + string.Join(" | ", errors));
    }

    public string Display { get; }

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
