namespace Platform.Sdk;

/// <summary>One call into an SDK stand-in or one event out of it.</summary>
/// <param name="Time">Local wall-clock time of the record.</param>
/// <param name="Sdk">"ads", "plugin", "push", "analytics", "nettime".</param>
/// <param name="Text">What happened, with its arguments.</param>
/// <param name="Thread">"main", or the SDK thread's name and id.</param>
public sealed record SdkCallRecord(DateTime Time, string Sdk, string Text, string Thread);

/// <summary>
/// The last SDK calls and events with their times and threads, for the development console.
/// Safe to add to from any thread; keeps a fixed number of records.
/// </summary>
public sealed class SdkCallLog
{
    public const int Capacity = 200;

    private readonly SdkCallRecord[] _ring = new SdkCallRecord[Capacity];
    private readonly object _lock = new();
    private readonly Func<bool> _isMainThread;
    private long _count;

    public SdkCallLog(Func<bool> isMainThread)
    {
        _isMainThread = isMainThread;
    }

    /// <summary>Records added since the start (also those no longer kept).</summary>
    public long Count
    {
        get
        {
            lock (_lock)
            {
                return _count;
            }
        }
    }

    public void Add(string sdk, string text)
    {
        var record = new SdkCallRecord(DateTime.Now, sdk, text, ThreadLabel());
        lock (_lock)
        {
            _ring[_count % Capacity] = record;
            _count++;
        }
    }

    /// <summary>The kept records, oldest first.</summary>
    public IReadOnlyList<SdkCallRecord> Snapshot()
    {
        lock (_lock)
        {
            var n = (int)Math.Min(_count, Capacity);
            var result = new SdkCallRecord[n];
            for (var i = 0; i < n; i++)
            {
                result[i] = _ring[(_count - n + i) % Capacity];
            }

            return result;
        }
    }

    private string ThreadLabel()
    {
        var id = Environment.CurrentManagedThreadId;
        if (_isMainThread())
        {
            return "main";
        }

        var name = SdkWorker.Running?.Name ?? Thread.CurrentThread.Name ?? "thread";
        return $"{name} #{id}";
    }
}
