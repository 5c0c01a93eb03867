/*
 * Measures how loud the game plays by giving it a silent PulseAudio output and recording that
 * output's monitor. The constructor finds or starts a server, loads a null sink with a unique name
 * and starts parec, whose raw bytes a background thread turns into samples. A test passes
 * GameEnvironment to the game, takes a Mark, and asks PeakSince for the loudest sample after it.
 * The sample list is shared between that thread and the callers, and is used under its own lock.
 * Dispose undoes the setup in reverse order.
 */
using System.Diagnostics;
using System.Globalization;

namespace EndToEnd.Tests;

/// <summary>
/// A PulseAudio null sink of its own, recorded from its monitor: the game plays into it (through
/// PULSE_SERVER and PULSE_SINK) and the test reads how loud it was. Uses the server that runs (one
/// .ci/run starts), or starts a private one when none answers.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const int Rate = 44100;
    /// <summary>
    /// Samples of both channels are interleaved in one list, so one second is 44100 * 2 = 88200
    /// entries.
    /// </summary>
    private const int Channels = 2;

    /// <summary>
    /// Set together with the server process, and only when this object started a private server;
    /// Dispose uses that to leave a shared server running.
    /// </summary>
    private readonly string? _ownDir;
    private readonly Process? _ownServer;
    /// <summary>
    /// The index that pactl prints on loading the sink, needed to unload that same module later.
    /// </summary>
    private readonly string _module;
    private readonly Process _recorder;
    /// <summary>
    /// Only ever appended to, so a mark stays a valid index.
    /// </summary>
    private readonly List<short> _samples = [];
    private readonly Thread _reader;

    public PulseSink()
    {
        var pactl = XDisplay.FindOnPath("pactl") ?? throw new InvalidOperationException("pactl is not installed (pulseaudio-utils, see .ci/run).");
        // Must be set before the first Run, which builds its server argument from it.
        Server = System.Environment.GetEnvironmentVariable("PULSE_SERVER") ?? string.Empty;
        if (Run(pactl, "info").Code != 0)
        {
            var daemon = XDisplay.FindOnPath("pulseaudio") ?? throw new InvalidOperationException("No PulseAudio server runs and pulseaudio is not installed (see .ci/run).");
            _ownDir = Directory.CreateTempSubdirectory("e2e-pulse-").FullName;
            Server = "unix:" + Path.Combine(_ownDir, "native");
            var info = new ProcessStartInfo(daemon) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // With -n the default startup script is skipped, so the socket module has to be loaded
            // here. Staying in the foreground keeps the daemon a direct child that HasExited and
            // Kill act on, and an idle time of -1 stops it from quitting while no client is
            // connected.
            foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-L", $"module-native-protocol-unix socket={Path.Combine(_ownDir, "native")} auth-anonymous=1" })
            {
                info.ArgumentList.Add(a);
            }

            // Points the daemon's home and runtime folders at the temporary one, away from the
            // user's own PulseAudio files, so its files go when that folder is deleted.
            info.Environment["HOME"] = _ownDir;
            info.Environment["XDG_RUNTIME_DIR"] = _ownDir;
            _ownServer = Process.Start(info)!;
            _ownServer.BeginErrorReadLine();
            _ownServer.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            // The socket appears some time after the process starts, so the server is asked until
            // it answers, exits or 20 seconds pass.
            while (Run(pactl, "info").Code != 0)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(20) || _ownServer.HasExited)
                {
                    throw new InvalidOperationException("The private PulseAudio server did not start.");
                }

                Thread.Sleep(100);
            }
        }

        // A random name keeps several sinks apart on one shared server.
        Sink = "e2e_" + Guid.NewGuid().ToString("N")[..12];
        var loaded = Run(pactl, "load-module", "module-null-sink", $"sink_name={Sink}", $"rate={Rate}", $"channels={Channels}");
        if (loaded.Code != 0)
        {
            throw new InvalidOperationException("The null sink did not load: " + loaded.Output);
        }

        _module = loaded.Output.Trim();
        var parec = XDisplay.FindOnPath("parec") ?? throw new InvalidOperationException("parec is not installed (pulseaudio-utils, see .ci/run).");
        var rec = new ProcessStartInfo(parec) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The format must stay in step with Read, which expects raw 16-bit little-endian samples,
        // and with the rate and channel count that PeakSince calculates with.
        foreach (var a in ServerArgs().Concat(["-d", Sink + ".monitor", "--raw", "--format=s16le", $"--rate={Rate}", $"--channels={Channels}", "--latency-msec=20"]))
        {
            rec.ArgumentList.Add(a);
        }

        _recorder = Process.Start(rec)!;
        _recorder.BeginErrorReadLine();
        // A background thread, so a recorder that is still running cannot keep the test process
        // alive.
        _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
        _reader.Start();
    }

    /// <summary>The server to connect to ("" for the default one).</summary>
    public string Server { get; }

    public string Sink { get; }

    /// <summary>What the game's process needs in its environment to play into this sink.</summary>
    public Dictionary<string, string> GameEnvironment()
    {
        var env = new Dictionary<string, string> { ["PULSE_SINK"] = Sink };
        // For the default server the variable is left out rather than set to an empty value.
        if (Server.Length > 0)
        {
            env["PULSE_SERVER"] = Server;
        }

        return env;
    }

    /// <summary>Samples recorded so far (a place to measure from).</summary>
    public int Mark()
    {
        lock (_samples)
        {
            return _samples.Count;
        }
    }

    /// <summary>The loudest sample since a mark, 0 to 1, once at least the given time was recorded after it.</summary>
    public double PeakSince(int mark, TimeSpan span)
    {
        // Half a second gives 0.5 * 44100 * 2 = 44100 entries after the mark. Waiting for that
        // count, not for the clock, means late recorder data is still measured.
        var needed = mark + (int)(span.TotalSeconds * Rate * Channels);
        var clock = Stopwatch.StartNew();
        while (Mark() < needed)
        {
            if (clock.Elapsed > span + TimeSpan.FromSeconds(20))
            {
                throw new InvalidOperationException($"The recorder fell behind: {Mark()} of {needed} samples.");
            }

            Thread.Sleep(20);
        }

        lock (_samples)
        {
            var peak = 0;
            for (var i = mark; i < needed; i++)
            {
                // Widened to int first, because Math.Abs on the short -32768 throws; as an int it
                // gives 32768, which becomes exactly 1.0 below.
                peak = Math.Max(peak, Math.Abs((int)_samples[i]));
            }

            return peak / 32768.0;
        }
    }

    /// <summary>
    /// The order matters: the recorder goes first, which ends the reader's stream, then the module
    /// while its server still answers, then the private server, and its folder last.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _recorder.Kill();
            _recorder.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Gone already.
        }

        _recorder.Dispose();
        if (XDisplay.FindOnPath("pactl") is { } pactl)
        {
            Run(pactl, "unload-module", _module);
        }

        if (_ownServer is not null)
        {
            try
            {
                _ownServer.Kill();
                _ownServer.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Gone already.
            }

            _ownServer.Dispose();
            Directory.Delete(_ownDir!, true);
        }
    }

    private IEnumerable<string> ServerArgs() => Server.Length > 0 ? ["--server=" + Server] : [];

    /// <summary>
    /// Runs a tool against the chosen server and returns its exit code with standard output
    /// followed by error output; a tool that does not end in time is killed and reported as -1.
    /// </summary>
    private (int Code, string Output) Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in ServerArgs().Concat(args))
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
            return (-1, output);
        }

        return (p.ExitCode, output);
    }

    /// <summary>
    /// Runs on the reader thread until the recorder's output ends. A read may stop in the middle of
    /// a sample, so an odd last byte is carried over: 34 12 78 and then 56 (hex) give 0x1234 and
    /// 0x5678.
    /// </summary>
    private void Read()
    {
        var stream = _recorder.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        // A byte is 0 to 255, so -1 can stand for "nothing carried".
        var carry = -1;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            lock (_samples)
            {
                var i = 0;
                if (carry >= 0)
                {
                    _samples.Add((short)(carry | (buffer[0] << 8)));
                    carry = -1;
                    i = 1;
                }

                for (; i + 1 < n; i += 2)
                {
                    // Low byte first; the cast to short restores the sign, so FF FF becomes -1.
                    _samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                }

                if (i < n)
                {
                    carry = buffer[i];
                }
            }
        }
    }
}
