namespace Platform.Engine.Hosts;

/// <summary>
/// A host without a window: the caller steps a manual clock. Nothing here touches Raylib, which
/// crashes the process when there is no display.
/// </summary>
public class HeadlessHost : IGameHost
{
    private float _realtime;

    public HeadlessHost(ApplicationInfo? app = null, float fixedDelta = 1f / 60f)
    {
        Engine = new Engine(app);
        FixedDelta = fixedDelta;
        Engine.Time.RealtimeOverride = () => _realtime;
    }

    public Engine Engine { get; }

    /// <summary>Length of a frame run by <see cref="RunFrame"/>.</summary>
    public float FixedDelta { get; set; }

    public bool ShouldQuit => Engine.App.QuitRequested;

    public void RunFrame() => Step(FixedDelta);

    /// <summary>Runs one frame of the given length; real time advances by the same amount.</summary>
    public virtual void Step(float delta)
    {
        _realtime += delta;
        Engine.Step(delta);
    }

    public void Step(int frames, float delta)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(delta);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float? delta = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(delta ?? FixedDelta);
        }

        return condition();
    }

    public virtual void SaveScreenshot(string path) =>
        throw new NotSupportedException("This headless host has no drawing backend.");

    public virtual void Dispose()
    {
        Engine.Quit();
        GC.SuppressFinalize(this);
    }
}
