namespace Platform.Engine;

/// <summary>The current engine's frame clock, for scripts and code that ask statically.</summary>
public static class Time
{
    /// <summary>Seconds since start, taken at the start of the current frame.</summary>
    public static float FrameTime => Engine.Current.Time.Time;

    /// <summary>Seconds the previous frame took, scaled by <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => Engine.Current.Time.DeltaTime;

    public static float UnscaledDeltaTime => Engine.Current.Time.UnscaledDeltaTime;

    /// <summary>How fast frame time runs (0 pauses it).</summary>
    public static float TimeScale
    {
        get => Engine.Current.Time.TimeScale;
        set => Engine.Current.Time.TimeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
    }

    /// <summary>Number of frames that have begun.</summary>
    public static int FrameCount => Engine.Current.Time.FrameCount;

    /// <summary>Wall-clock seconds since the engine started.</summary>
    public static float RealtimeSinceStartup => Engine.Current.Time.RealtimeSinceStartup;

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => Engine.Current.Time.TargetFrameRate;
        set => Engine.Current.Time.TargetFrameRate = value;
    }
}
