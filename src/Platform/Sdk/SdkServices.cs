using System.Runtime.CompilerServices;
using Platform.Engine;
using Platform.Sdk.Ads;
using Platform.Sdk.Android;
using Platform.Sdk.Overlay;
using Platform.Sdk.Push;

namespace Platform.Sdk;

/// <summary>
/// The SDK stand-ins of one engine (on a device: of the process): their settings, the record of
/// calls and events, what they draw over the game, and the hand-over of their work to the main
/// thread (<see cref="Platform.Engine.Engine.Post"/>). Created with default settings on first use, or by <see cref="Start"/> with others.
/// </summary>
public sealed class SdkServices
{
    private static readonly ConditionalWeakTable<Engine.Engine, SdkServices> All = [];
    private static readonly object CreateLock = new();

    private readonly List<SdkWorker> _workers = [];
    private AdSdk? _ads;
    private DesktopActivity? _activity;
    private PushService? _push;
    private AnalyticsService? _analytics;
    private volatile bool _shutDown;

    private SdkServices(Engine.Engine engine, SdkSettings settings)
    {
        Engine = engine;
        Settings = settings;
        Calls = new SdkCallLog(() => engine.IsMainThread);
        Overlay = new SdkOverlay(this);
        Console = new SdkConsolePanel(this);
        engine.InputPhase += OnInputPhase;
        UrlOpening.SetStandIn(engine, url => OnMainThread(() => Overlay.ShowSheet("Browser", "Web page", [url.AbsoluteUri, string.Empty, "The system browser would open this page."], null, ("Back to the game", null))));

        // After every behaviour has had its quit (the game may post a last reminder there).
        engine.Quitting += Shutdown;
        if (settings.ActivityPresent)
        {
            AndroidJavaClass.SetStatic(engine, AndroidJavaClass.PlayerClass, AndroidJavaClass.CurrentActivityField, new AndroidJavaObject(Activity));
        }
    }

    public Engine.Engine Engine { get; }

    public SdkSettings Settings { get; }

    public SdkCallLog Calls { get; }

    /// <summary>Toasts, banners, sheets and ads over the game (main thread only).</summary>
    public SdkOverlay Overlay { get; }

    /// <summary>The words the stand-ins show, in the game's language once the game gives a lookup.</summary>
    public SdkTexts Texts { get; } = new();

    /// <summary>The development panel of recent SDK calls.</summary>
    public SdkConsolePanel Console { get; }

    public bool IsShutDown => _shutDown;

    public AdSdk Ads => _ads ?? Create(ref _ads, () => new AdSdk(this));

    /// <summary>The game's Android plugin as it runs on the desktop.</summary>
    public DesktopActivity Activity => _activity ?? Create(ref _activity, () => new DesktopActivity(this));

    public PushService Push => _push ?? Create(ref _push, () => new PushService(this));

    public AnalyticsService Analytics => _analytics ?? Create(ref _analytics, () => new AnalyticsService(this));

    /// <summary>The stand-ins of the current engine.</summary>
    public static SdkServices Current => For(Platform.Engine.Engine.Current);

    /// <summary>The stand-ins the calling code belongs to: those of the SDK thread it runs on, else of the current engine.</summary>
    public static SdkServices Ambient => SdkWorker.Running?.Owner as SdkServices ?? Current;

    /// <summary>The stand-ins of an engine, created with default settings on first use.</summary>
    public static SdkServices For(Engine.Engine engine)
    {
        lock (CreateLock)
        {
            return All.GetValue(engine, e => new SdkServices(e, new SdkSettings()));
        }
    }

    /// <summary>Creates the stand-ins of an engine with these settings (call on the main thread, before the game uses them).</summary>
    public static SdkServices Start(Engine.Engine engine, SdkSettings settings)
    {
        lock (CreateLock)
        {
            if (All.TryGetValue(engine, out var existing))
            {
                throw new InvalidOperationException("The SDK stand-ins of this engine are running already; give their settings before first use.");
            }

            var services = new SdkServices(engine, settings);
            All.Add(engine, services);
            return services;
        }
    }

    /// <summary>Runs an action on the main thread at the start of the next frame (from any thread).</summary>
    public void Post(Action action)
    {
        if (!_shutDown)
        {
            Engine.Post(action);
        }
    }

    /// <summary>Runs an action now when called on the main thread, else at the start of the next frame.</summary>
    public void OnMainThread(Action action)
    {
        if (Engine.IsMainThread)
        {
            action();
        }
        else
        {
            Post(action);
        }
    }

    /// <summary>Records a call or an event for the development console and the log.</summary>
    public void Record(string sdk, string text) => Calls.Add(sdk, text);

    /// <summary>A new SDK thread whose failing callbacks are written to the engine log.</summary>
    internal SdkWorker CreateWorker(string name)
    {
        var worker = new SdkWorker(name, e => Engine.Log.Write($"{name}: a callback on the SDK thread threw: {e}", LogType.Exception), this);
        lock (_workers)
        {
            if (_shutDown)
            {
                worker.Stop();
            }

            _workers.Add(worker);
        }

        return worker;
    }

    /// <summary>
    /// Stops the SDK threads (the application quits): each first finishes what was posted to it,
    /// for at most <see cref="SdkSettings.QuitWaitSeconds"/> in all, so nothing writes into the
    /// per-user folder once this returns; what is still queued after that is dropped and logged.
    /// </summary>
    public void Shutdown()
    {
        SdkWorker[] workers;
        lock (_workers)
        {
            if (_shutDown)
            {
                return;
            }

            _shutDown = true;
            workers = [.. _workers];
        }

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(Math.Max(0, Settings.QuitWaitSeconds));
        foreach (var w in workers)
        {
            var left = deadline - DateTime.UtcNow;
            var dropped = w.Close(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            if (dropped > 0 || !w.IsIdle)
            {
                Engine.Log.LogWarning($"{w.Name}: still busy {Settings.QuitWaitSeconds} s after quit; {dropped} queued callback(s) dropped unrun.");
            }
        }

        var rest = deadline - DateTime.UtcNow;
        _analytics?.Stop(rest > TimeSpan.Zero ? rest : TimeSpan.Zero);
    }

    internal void OnFrame(float delta)
    {
        Overlay.Tick(delta);
        Console.Tick();
        _push?.Tick();
    }

    private void OnInputPhase()
    {
        if (_shutDown)
        {
            return;
        }

        if (Overlay.Root.GetBehaviour<SdkFrameDriver>() is null)
        {
            Overlay.Root.AddBehaviour<SdkFrameDriver>().Services = this;
        }
    }

    private T Create<T>(ref T? field, Func<T> make)
        where T : class
    {
        lock (CreateLock)
        {
            return field ??= make();
        }
    }
}
