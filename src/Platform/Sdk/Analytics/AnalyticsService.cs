using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Sdk;

/// <summary>
/// The analytics SDK as it runs on the desktop. Every event is appended at once as one JSON line
/// to "analytics/events.jsonl" in the per-user folder (sequence number, id, token, revenue,
/// currency, time, session). When an endpoint is configured, the events are posted to it in
/// batches, in order; a failed send is retried with a doubling wait, and nothing is sent while the
/// network is unreachable. The last sequence number the endpoint accepted is kept in
/// "analytics/acked", so after a crash only unaccepted events go again, each with its id and the
/// batch with an idempotency key, so the receiver can drop a batch it took just before the crash.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; above this size Ack empties the events file once nothing
    /// in it waits.
    /// </summary>
    private const long CompactBytes = 1 << 20;

    private readonly SdkServices _services;
    private readonly object _fileLock = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Starts at zero, so the loop sleeps until a release or its interval. Surplus releases only
    /// cause extra passes that find nothing to send.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);
    private readonly HttpClient? _http;
    private long _lastSeq;
    private long _acked;
    private int _sentBatches;
    private int _failedSends;

    internal AnalyticsService(SdkServices services)
    {
        _services = services;
        Session = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(Folder);
        InstallId = LoadOrCreateInstallId();
        _acked = ReadAck();
        // The larger of the two keeps numbers from being reused. With 120 acked and an emptied
        // file the scan gives 0 and the next event is 121; with events up to 125 in the file the
        // next is 126.
        _lastSeq = Math.Max(_acked, ScanLastSequence());
        if (Settings.Endpoint is { Length: > 0 } endpoint)
        {
            // The floor of 0.1 s keeps a zero or negative setting from reaching HttpClient, which
            // rejects such timeouts.
            _http = new HttpClient { Timeout = TimeSpan.FromSeconds(Math.Max(0.1, Settings.TimeoutSeconds)) };
            // Set before the loop starts, since Send posts to it. A relative URL throws here and
            // so fails the construction.
            Endpoint = new Uri(endpoint, UriKind.Absolute);
            Uploader = Task.Run(() => UploadLoop(_stop.Token));
        }
    }

    public AnalyticsSettings Settings => _services.Settings.Analytics;

    public string Folder => Path.Combine(_services.Engine.App.PersistentDataPath, "analytics");

    public string EventsFile => Path.Combine(Folder, "events.jsonl");

    public string AckFile => Path.Combine(Folder, "acked");

    /// <summary>This run's session id.</summary>
    public string Session { get; }

    /// <summary>A stable id of this install.</summary>
    public string InstallId { get; }

    public Uri? Endpoint { get; }

    /// <summary>The sending loop, when an endpoint is configured.</summary>
    public Task? Uploader { get; }

    public long LastSequence => Interlocked.Read(ref _lastSeq);

    /// <summary>The last sequence number the endpoint accepted.</summary>
    public long AckedSequence => Interlocked.Read(ref _acked);

    public int SentBatches => Volatile.Read(ref _sentBatches);

    public int FailedSends => Volatile.Read(ref _failedSends);

    internal void Track(AnalyticsEvent e)
    {
        long seq;
        lock (_fileLock)
        {
            seq = _lastSeq + 1;
            var line = Line(seq, e);
            if (line.Length > JsonLines.MaxLineBytes || line.Length > Settings.MaxQueueBytes / 2)
            {
                // Such a line could never be read back to be sent.
                _services.Engine.Log.LogError($"Analytics: the event \"{Shorten(e.EventToken)}\" is {line.Length} bytes, more than an event may take; it is dropped.");
                return;
            }

            try
            {
                DropOldestPast(Settings.MaxQueueBytes - line.Length);
                using var stream = UserFolder.OpenAppend(_services.Engine.App.PersistentDataPath, EventsFile);
                stream.Write(line);
                stream.Flush(true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _services.Engine.Log.LogError($"Analytics: cannot append to {EventsFile}: {ex.Message}; the event \"{e.EventToken}\" is lost.");
                return;
            }

            Interlocked.Exchange(ref _lastSeq, seq);
        }

        _services.Record("analytics", e.Revenue is { } r
            ? string.Create(CultureInfo.InvariantCulture, $"track #{seq} {e.EventToken} revenue {r} {e.Currency}")
            : $"track #{seq} {e.EventToken}");
        if (_http is not null && seq - AckedSequence >= Settings.BatchSize)
        {
            _wake.Release();
        }
    }

    /// <summary>Asks the sending loop to send what waits now instead of at the next interval.</summary>
    public void Flush()
    {
        if (_http is not null)
        {
            _wake.Release();
        }
    }

    private static string Shorten(string? text) => text is { Length: > 40 } ? text[..40] + "..." : text ?? string.Empty;

    // Keeps the queue under its cap: when the file would grow past it, the newest events that fill
    // half of it stay and the oldest go, with one line in the log saying how many.
    private void DropOldestPast(long room)
    {
        if (!File.Exists(EventsFile) || new FileInfo(EventsFile).Length <= room)
        {
            return;
        }

        var lines = new List<byte[]>();
        JsonLines.Read(EventsFile, (_, bytes) =>
        {
            lines.Add(bytes.ToArray());
            return true;
        });
        long kept = 0;
        var first = lines.Count;
        while (first > 0 && kept + lines[first - 1].Length + 1 <= Math.Max(0, room) / 2)
        {
            first--;
            kept += lines[first].Length + 1;
        }

        using var buffer = new MemoryStream();
        foreach (var l in lines.Skip(first))
        {
            buffer.Write(l);
            buffer.WriteByte((byte)'\n');
        }

        UserFolder.WriteAllBytes(_services.Engine.App.PersistentDataPath, EventsFile, buffer.ToArray());
        _services.Engine.Log.LogWarning($"Analytics: {EventsFile} reached its cap of {Settings.MaxQueueBytes} bytes; the {first} oldest events are dropped.");
    }

    /// <summary>The events not accepted yet, oldest first, as their JSON lines.</summary>
    public List<(long Seq, string Json)> Pending(int max = int.MaxValue)
    {
        var after = AckedSequence;
        var result = new List<(long, string)>();
        lock (_fileLock)
        {
            if (!File.Exists(EventsFile))
            {
                return result;
            }

            JsonLines.Read(EventsFile, (_, bytes) =>
            {
                // Lines without a readable sequence number and those already accepted are passed
                // over; the file is read from its start on each call.
                if (Sequence(bytes) is { } seq && seq > after)
                {
                    result.Add((seq, Encoding.UTF8.GetString(bytes)));
                }

                // Returning false ends the read as soon as max events are collected.
                return result.Count < max;
            });
        }

        return result;
    }

    /// <summary>Ends the sending loop and waits for it (a send that was accepted still records its ack), so nothing writes afterwards.</summary>
    internal void Stop(TimeSpan wait)
    {
        // Cancelling ends the loop's idle wait, its retry delay and a request in flight.
        _stop.Cancel();
        try
        {
            // Wait rethrows whatever ended the loop as an AggregateException, which is logged
            // below so that quitting goes on.
            if (Uploader is { } loop && !loop.Wait(wait))
            {
                _services.Engine.Log.LogWarning($"Analytics: the sending loop did not end within {wait.TotalSeconds:0.##} s of quit.");
            }
        }
        catch (AggregateException e)
        {
            _services.Engine.Log.LogWarning($"Analytics: the sending loop failed: {e.InnerException?.Message}");
        }

        // Disposed only after the wait because the loop uses the client. A loop that outlasted the
        // wait may then meet an ObjectDisposedException, which it treats as its end.
        _http?.Dispose();
    }

    private async Task UploadLoop(CancellationToken ct)
    {
        // Kept across passes of the outer loop, so a run of failures goes on lengthening the wait
        // until a send succeeds.
        var backoff = Settings.BackoffSeconds;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                // Returns on a wake or after the interval, and both lead to the same pass. The
                // floor of 0.01 s stops a zero setting from turning the loop into a busy spin.
                await _wake.WaitAsync(TimeSpan.FromSeconds(Math.Max(0.01, Settings.FlushSeconds)), ct).ConfigureAwait(false);
                // Sends batch after batch until nothing waits or the network is gone: 120 waiting
                // events at a batch size of 50 go as 50, 50 and 20.
                while (!ct.IsCancellationRequested)
                {
                    if (_services.Engine.App.InternetReachability == NetworkReachability.NotReachable)
                    {
                        break;
                    }

                    var batch = Pending(Math.Max(1, Settings.BatchSize));
                    if (batch.Count == 0)
                    {
                        break;
                    }

                    if (await Send(batch, ct).ConfigureAwait(false))
                    {
                        // The batch is in order, so its last number covers all of it. Without this
                        // step Pending would return the same events again.
                        Ack(batch[^1].Seq);
                        Interlocked.Increment(ref _sentBatches);
                        _services.Record("analytics", $"sent #{batch[0].Seq}..#{batch[^1].Seq}");
                        backoff = Settings.BackoffSeconds;
                        continue;
                    }

                    Interlocked.Increment(ref _failedSends);
                    _services.Record("analytics", string.Create(CultureInfo.InvariantCulture, $"send of #{batch[0].Seq}..#{batch[^1].Seq} failed; retry in {backoff:0.##} s"));
                    // A plain delay that a wake does not shorten. With the default settings the
                    // waits are 1, 2, 4, 8, 16, 32 and then 60 seconds, as doubling 32 would pass
                    // the maximum.
                    await Task.Delay(TimeSpan.FromSeconds(backoff), ct).ConfigureAwait(false);
                    backoff = Math.Min(Settings.MaxBackoffSeconds, backoff * 2);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// True only for a success status. Other statuses, connection errors and timeouts give false
    /// and lead to a retry, while a cancellation by Stop passes through and ends the loop.
    /// </summary>
    private async Task<bool> Send(List<(long Seq, string Json)> batch, CancellationToken ct)
    {
        var body = new StringBuilder();
        // The stored lines are complete JSON objects, so they are joined with commas as they stand
        // and not serialised again.
        body.Append("{\"install\":").Append(JsonSerializer.Serialize(InstallId)).Append(",\"events\":[");
        body.AppendJoin(',', batch.Select(b => b.Json));
        body.Append("]}");
        using var request = new HttpRequestMessage(HttpMethod.Post, Endpoint) { Content = new StringContent(body.ToString(), Encoding.UTF8) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        // Built from the install id and the range of numbers, so sending the same range again
        // gives the same key, ending for instance in "-101-150".
        request.Headers.Add("Idempotency-Key", $"{InstallId}-{batch[0].Seq}-{batch[^1].Seq}");
        try
        {
            using var response = await _http!.SendAsync(request, ct).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            // The timeout.
            return false;
        }
    }

    private void Ack(long seq)
    {
        lock (_fileLock)
        {
            UserFolder.WriteAllBytes(_services.Engine.App.PersistentDataPath, AckFile, Encoding.ASCII.GetBytes(seq.ToString(CultureInfo.InvariantCulture)));
            Interlocked.Exchange(ref _acked, seq);

            // Everything sent and the file grown large: start it afresh (the numbers go on from the acked one).
            if (seq == _lastSeq && new FileInfo(EventsFile).Length > CompactBytes)
            {
                using var stream = new FileStream(UserFolder.Checked(_services.Engine.App.PersistentDataPath, EventsFile), FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                stream.SetLength(0);
            }
        }
    }

    private byte[] Line(long seq, AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the line feed is added, because disposing flushes its
        // JSON into the buffer. Line breaks inside strings are escaped, so an event stays on one
        // line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("id", $"{InstallId}-{seq}");
            w.WriteString("token", e.EventToken);
            if (e.Revenue is { } revenue && double.IsFinite(revenue))
            {
                w.WriteNumber("revenue", revenue);
            }
            else if (e.Revenue is { } odd)
            {
                // JSON has no NaN or infinity: keep the amount as text.
                w.WriteString("revenue", odd.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                w.WriteNull("revenue");
            }

            if (e.Currency is null)
            {
                w.WriteNull("currency");
            }
            else
            {
                w.WriteString("currency", e.Currency);
            }

            w.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("session", Session);
            w.WriteEndObject();
        }

        // Marks the event as complete: JsonLines.Read does not hand out a last line that lacks it.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Far above any real count, and far enough below long.MaxValue that the next number cannot overflow.
    private const long MaxSequence = 1L << 50;

    private static long? Sequence(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty)
        {
            return null;
        }

        try
        {
            var reader = new Utf8JsonReader(line);
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("seq", out var s)
                && s.ValueKind == JsonValueKind.Number
                && s.TryGetInt64(out var v)
                && v is > 0 and <= MaxSequence ? v : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads an event queue as kept in "analytics/events.jsonl": the highest sequence number and the
    /// numbers of the lines that are not events. Never throws for what the file holds.
    /// </summary>
    public static (long LastSequence, IReadOnlyList<int> BadLines) ReadQueue(string path)
    {
        long last = 0;
        var bad = new List<int>();
        JsonLines.Read(path, (number, bytes) =>
        {
            if (Sequence(bytes) is { } seq)
            {
                last = Math.Max(last, seq);
            }
            else
            {
                bad.Add(number);
            }

            return true;
        });
        return (last, bad);
    }

    private long ScanLastSequence()
    {
        if (!File.Exists(EventsFile))
        {
            return 0;
        }

        lock (_fileLock)
        {
            DropCutLine();
            var (last, bad) = ReadQueue(EventsFile);
            if (bad.Count > 0)
            {
                SetAsideDamagedQueue(bad);
            }

            return last;
        }
    }

    // A crash while appending leaves a last line without its line feed: it is cut off, so the next
    // event starts on a line of its own and the piece is not read as a damaged line later.
    private void DropCutLine()
    {
        using var stream = new FileStream(UserFolder.Checked(_services.Engine.App.PersistentDataPath, EventsFile), FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        if (stream.Length == 0)
        {
            return;
        }

        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
        {
            return;
        }

        var buffer = new byte[4096];
        var pos = stream.Length;
        long keep = 0;
        while (pos > 0)
        {
            var n = (int)Math.Min(buffer.Length, pos);
            pos -= n;
            stream.Seek(pos, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, n);
            var at = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (at >= 0)
            {
                keep = pos + at + 1;
                break;
            }
        }

        _services.Engine.Log.LogWarning($"Analytics: {EventsFile}: the last line was cut short (a crash while writing); it is skipped.");
        stream.SetLength(keep);
        stream.Flush(true);
    }

    // Lines that are not events mean the file was damaged: it is kept aside as it is, and a fresh
    // queue holds the events that can still be read, so new events go on being kept and sent.
    private void SetAsideDamagedQueue(IReadOnlyList<int> bad)
    {
        var aside = EventsFile + ".bad";
        var fresh = EventsFile + ".tmp";
        _services.Engine.Log.LogError($"Analytics: the event queue {EventsFile} is damaged (line {bad[0]}{(bad.Count > 1 ? $" and {bad.Count - 1} more" : string.Empty)} not an event); it is set aside as {Path.GetFileName(aside)} and its readable events are kept in a fresh queue.");
        try
        {
            using (var output = new FileStream(UserFolder.Checked(_services.Engine.App.PersistentDataPath, fresh), FileMode.Create, FileAccess.Write))
            {
                JsonLines.Read(EventsFile, (_, bytes) =>
                {
                    if (Sequence(bytes) is not null)
                    {
                        output.Write(bytes);
                        output.WriteByte((byte)'\n');
                    }

                    return true;
                });
                output.Flush(true);
            }

            File.Move(EventsFile, UserFolder.Checked(_services.Engine.App.PersistentDataPath, aside), true);
            File.Move(fresh, EventsFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"Analytics: the damaged queue {EventsFile} cannot be set aside ({e.Message}); its damaged lines are skipped.");
        }
    }

    private long ReadAck()
    {
        try
        {
            // NumberStyles.None takes digits only, so a sign, other text or an overflowing number
            // gives 0, which makes every event in the file pending. The length test avoids reading
            // a file too big to be a number.
            return File.Exists(AckFile) && new FileInfo(AckFile).Length < 32
                && long.TryParse(File.ReadAllText(AckFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"Analytics: cannot read {AckFile}: {e.Message}; every kept event is sent again.");
            return 0;
        }
    }

    private string LoadOrCreateInstallId()
    {
        var path = Path.Combine(Folder, "install-id");
        if (File.Exists(path) && new FileInfo(path).Length < 64 && Guid.TryParse(File.ReadAllText(path).Trim(), out var id))
        {
            return id.ToString("N");
        }

        var fresh = Guid.NewGuid().ToString("N");
        try
        {
            UserFolder.WriteAllBytes(_services.Engine.App.PersistentDataPath, path, Encoding.ASCII.GetBytes(fresh));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogError($"Analytics: cannot keep the install id in {path}: {e.Message}; this run has an id of its own.");
        }

        return fresh;
    }
}
