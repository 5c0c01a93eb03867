using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>The real game executable, started on a display, with its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>The game window's title.</summary>
    public const string Title = "Scene Collector";

    private readonly Process _process;
    /// <summary>
    /// Written by the process's read callbacks while the test thread enumerates it, so it has to be
    /// a concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    private readonly bool _ownsDataDir;

    public GameProcess(string display, params string[] args)
        : this(display, null, args)
    {
    }

    private GameProcess(string display, string? dataDir, string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("e2e-data-").FullName;
        // Through env, so Ctrl+C reaches the game as at a terminal even when the test run itself was
        // started in the background (which leaves SIGINT ignored in every child).
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        info.ArgumentList.Add("--default-signal=INT");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(Path.Combine(AppFolder, "game.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(DataDir);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Enqueue(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Enqueue("stderr: " + e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The game with the given per-user folder, which it neither makes nor removes here.</summary>
    public static GameProcess WithDataDir(string display, string dataDir, params string[] args) => new(display, dataDir, args);

    /// <summary>The game with the given per-user folder and more environment (an audio sink to play into).</summary>
    public static GameProcess WithDataDir(string display, string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args) => new(display, dataDir, args, environment);

    /// <summary>The app's build output, next to this test project's in the same configuration.</summary>
    public static string AppFolder
    {
        get
        {
            var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar); // tests/EndToEnd.Tests/bin/<cfg>/net10.0
            var dir = new DirectoryInfo(here);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
            {
                dir = dir.Parent;
            }

            if (dir is null)
            {
                throw new InvalidOperationException("Cannot find the repository root above " + here);
            }

            // The configuration is the folder above the framework folder: bin/Debug/net10.0 gives
            // Debug, so a Debug test run starts the Debug game.
            var config = new DirectoryInfo(here).Parent!.Name;
            return Path.Combine(dir.FullName, "src", "App", "bin", config, "net10.0");
        }
    }

    public string DataDir { get; }

    public IReadOnlyCollection<string> Lines => _lines;

    public string Output => string.Join('\n', _lines);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for an output line matching the pattern; fails with the output so far.</summary>
    public Match WaitForLine(string pattern, TimeSpan timeout)
    {
        var regex = new Regex(pattern);
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Each pass starts again from the first line, so a line printed before the call
            // matches too, and waiting twice for one pattern returns the same match.
            foreach (var line in _lines)
            {
                var m = regex.Match(line);
                if (m.Success)
                {
                    return m;
                }
            }

            // An ended game stops the wait early, and the exception below then carries its output.
            if (_process.HasExited)
            {
                break;
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException($"No line matching /{pattern}/ within {timeout}. Output:\n{Output}");
    }

    /// <summary>Sends a signal by name ("TERM", "INT", "HUP") to the game.</summary>
    public void Signal(string name) => Signal(name switch { "HUP" => 1, "INT" => 2, "TERM" => 15, _ => throw new ArgumentException("no signal " + name, nameof(name)) });

    /// <summary>
    /// Stops the process where it is (a frame that takes as long as the caller likes); the X server
    /// keeps the window's events until <see cref="Resume"/>.
    /// </summary>
    public void Pause() => Signal(19);

    public void Resume() => Signal(18);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        var done = _process.WaitForExit(timeout);
        if (done)
        {
            // The wait with a timeout can return before the last output callbacks have run; the
            // one without waits for the redirected streams to end, so Output is complete
            // afterwards.
            _process.WaitForExit();
        }

        return done;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // True kills the child processes as well.
            _process.Kill(true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        if (!_ownsDataDir)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
