using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel;

namespace Host.Tests;

/// <summary>A fresh headless engine (so a fresh host: the host keeps its state per engine) with the log captured.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly List<(string Text, LogType Type)> _messages = [];

    public TestEngine(Action<ApplicationInfo>? configure = null, string? appConfigs = null, int width = 540, int height = 960)
    {
        Root = Directory.CreateTempSubdirectory("host-tests-").FullName;
        var app = new ApplicationInfo
        {
            DataPath = Path.Combine(Root, "data"),
            StreamingAssetsPath = Path.Combine(Root, "streaming"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        };
        foreach (var dir in new[] { app.DataPath, app.StreamingAssetsPath, app.PersistentDataPath, app.TemporaryCachePath })
        {
            Directory.CreateDirectory(dir);
        }

        configure?.Invoke(app);
        Host = new HeadlessHost(app, width: width, height: height);
        Engine.Log.Console = null;
        Engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            lock (_messages)
            {
                _messages.Add((text, type));
            }
        };
        if (appConfigs is not null)
        {
            Engine.Resources.SetText("AppConfigs", appConfigs);
        }

        // Scripts see what the game's export lists name, as in the app.
        Quillon.LuaModule.Exports = LuaCustomExport.Exports;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    /// <summary>
    /// A copy of the log so far: SDK and loader threads keep writing while a test reads, and
    /// walking the live list then throws.
    /// </summary>
    public List<(string Text, LogType Type)> Messages
    {
        get
        {
            lock (_messages)
            {
                return [.. _messages];
            }
        }
    }

    public IEnumerable<string> Errors => Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    public void Step(int frames = 1) => Host.Step(frames, Host.FixedDelta);

    /// <summary>
    /// Steps frames until the condition holds, leaving real time between frames to the threads the
    /// game waits for (SDK callbacks, loads, file saves); false once <paramref name="seconds"/> of
    /// real time have passed. A frame count alone runs out in milliseconds on a loaded machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Step();
            Thread.Sleep(1);
        }

        return true;
    }

    public bool Logged(string fragment) => Messages.Any(m => m.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
