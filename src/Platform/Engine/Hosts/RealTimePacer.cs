namespace Platform.Engine.Hosts;

/// <summary>
/// Paces frames of a manual clock to real time: after frame n it sleeps until n frame times have
/// passed. The clock is read once per frame: read twice, it can pass the due time between the check
/// and the sleep, and a negative sleep throws.
/// </summary>
public sealed class RealTimePacer(double frameSeconds, Func<TimeSpan> elapsed, Action<TimeSpan> sleep)
{
    private long _frames;

    /// <summary>A pacer on a stopwatch started now, sleeping the calling thread.</summary>
    public static RealTimePacer StartNew(double frameSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new RealTimePacer(frameSeconds, () => clock.Elapsed, Thread.Sleep);
    }

    /// <summary>Called after each frame.</summary>
    public void FrameDone()
    {
        var wait = TimeSpan.FromSeconds(++_frames * frameSeconds) - elapsed();
        if (wait > TimeSpan.Zero)
        {
            sleep(wait);
        }
    }
}
