namespace Platform.Sdk;

/// <summary>Where the analytics stand-in sends its events, and how.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>The URL batches are posted to; none: events are only kept in the file.</summary>
    public string? Endpoint { get; set; }

    /// <summary>Events per batch at most.</summary>
    public int BatchSize { get; set; } = 50;

    /// <summary>Seconds between sends while events wait.</summary>
    public double FlushSeconds { get; set; } = 5;

    /// <summary>Seconds a send may take before it counts as failed.</summary>
    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>First wait after a failed send; it doubles with each failure up to <see cref="MaxBackoffSeconds"/>.</summary>
    public double BackoffSeconds { get; set; } = 1;

    public double MaxBackoffSeconds { get; set; } = 60;

    /// <summary>The most the queue file may hold; past it the oldest events are dropped.</summary>
    public long MaxQueueBytes { get; set; } = 4L << 20;
}
