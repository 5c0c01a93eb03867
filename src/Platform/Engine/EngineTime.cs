namespace Platform.Engine;

/// <summary>The frame clock of the engine.</summary>
public sealed class EngineTime
{
    private readonly System.Diagnostics.Stopwatch _real = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Seconds since start, taken at the start of the current frame.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds the previous frame took (scaled by <see cref="TimeScale"/>).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Number of frames that have begun: 0 before the first frame, 1 during it.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the engine started (not frame-bound).</summary>
    public float RealtimeSinceStartup => RealtimeOverride?.Invoke() ?? (float)_real.Elapsed.TotalSeconds;

    /// <summary>A headless host replaces real time with its manual clock.</summary>
    public Func<float>? RealtimeOverride { get; set; }

    /// <summary>Frames per second the host aims for; -1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
