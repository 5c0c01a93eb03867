using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel;

namespace Host.Tests;

/// <summary>A fresh headless engine with the host's process-wide state reset and the log captured.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(Action<ApplicationInfo>? configure = null, string? appConfigs = null)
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
        Host = new HeadlessHost(app);
        Engine.Log.Console = null;
        Engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            lock (Messages)
            {
                Messages.Add((text, type));
            }
        };
        if (appConfigs is not null)
        {
            Engine.Resources.SetText("AppConfigs", appConfigs);
        }

        AppEngine.ResetForTests();
        VBehaviour.ResetQuitForTests();
        Log.LogLevel = LogLevel.Info;
        Quillon.LuaModule.Exports = LuaCustomExport.Exports;

        // Taken once per process from whichever engine touched the log first; each test engine sets
        // its own, so the result does not depend on the order the tests run in.
        Log.IsEditor = app.IsEditor;
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public List<(string Text, LogType Type)> Messages { get; } = [];

    public IEnumerable<string> Errors => Messages.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text);

    public void Step(int frames = 1) => Host.Step(frames, Host.FixedDelta);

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
