using System.Net;
using System.Net.Http.Headers;
using Platform.Engine;

namespace Platform.Sdk.Http;

/// <summary>
/// Downloads one URL into a file under the per-user folder. The bytes go to "&lt;file&gt;.part"
/// first and the file appears only complete (renamed over any old one), so a reader never sees
/// half a file. An interrupted download keeps its part file; the next start asks the server for
/// the rest (an HTTP range, guarded by the answer's ETag or date) and starts over when the server
/// cannot resume. A destination outside the folder is refused. Progress is readable from any
/// thread; <see cref="Finished"/> runs on the main thread in the frame after the end. Yield the
/// downloader from a frame task to wait for it.
/// </summary>
public sealed class HttpDownloader : IAsyncOperation
{
    private const int BufferSize = 64 * 1024;
    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _total = -1;
    private volatile bool _isDone;
    private int _started;

    /// <param name="url">An http or https URL.</param>
    /// <param name="destination">A path relative to <paramref name="root"/> (or a full path inside it).</param>
    /// <param name="root">The folder the file must land in; by default the engine's per-user folder.</param>
    public HttpDownloader(string url, string destination, string? root = null)
    {
        Url = url;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root ?? Engine.Engine.Current.App.PersistentDataPath));
        DestinationPath = Path.GetFullPath(Path.Combine(Root, destination));
        if (!DestinationPath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.EndsInDirectorySeparator(destination))
        {
            throw new ArgumentException($"The download destination '{destination}' is not a file inside {Root}.", nameof(destination));
        }

        // Into the per-user folder by default: never the installer's folder there. A caller that names its own folder owns it.
        _ownRoot = root is not null;
        if (!UserFolder.TryCheckFull(Root, DestinationPath, out var why, installer: _ownRoot))
        {
            throw new ArgumentException($"The download destination '{destination}' is refused: {why}.", nameof(destination));
        }
    }

    private readonly bool _ownRoot;

    // Links may appear between construction and the run: every file written is checked again before it is opened.
    private void CheckPaths()
    {
        foreach (var path in new[] { DestinationPath, PartPath, ValidatorPath })
        {
            UserFolder.Checked(Root, path, installer: _ownRoot);
        }
    }

    public string Url { get; }

    public string Root { get; }

    /// <summary>The full path of the finished file.</summary>
    public string DestinationPath { get; }

    /// <summary>Where the bytes go until the download is complete.</summary>
    public string PartPath => DestinationPath + ".part";

    private string ValidatorPath => DestinationPath + ".part.etag";

    /// <summary>Seconds the whole download may take; 0 for no limit.</summary>
    public double Deadline { get; set; }

    /// <summary>Seconds the download may go without receiving a byte.</summary>
    public float StallTimeout { get; set; } = 30f;

    /// <summary>Refuse a body longer than this (bytes); 0 for no limit.</summary>
    public long MaxBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>
    /// Whether the finished file is forced to the disk before it is renamed into place. A caller
    /// that makes a batch of downloads durable in one pass afterwards (the update installer) turns it off.
    /// </summary>
    public bool FlushToDisk { get; set; } = true;

    /// <summary>Bytes in the file so far, those kept from an earlier attempt included.</summary>
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The size of the whole file, or -1 while unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    public float Progress => _isDone && IsSuccess ? 1f : TotalBytes > 0 ? Math.Clamp((float)BytesReceived / TotalBytes, 0f, 1f) : 0f;

    /// <summary>Set on the main thread, in the frame after the download ended.</summary>
    public bool IsDone => _isDone;

    public bool IsSuccess { get; private set; }

    /// <summary>True when the server sent only the rest of a part file kept from before.</summary>
    public bool Resumed { get; private set; }

    /// <summary>The HTTP status of the last answer, 0 when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the download failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Runs on the main thread once the download ended, however it ended.</summary>
    public event Action<HttpDownloader>? Finished;

    /// <summary>Starts the download on the thread pool; <see cref="Finished"/> comes in a later frame.</summary>
    public HttpDownloader Start()
    {
        var engine = Engine.Engine.Current;
        var running = engine.State<RunningDownloads>();
        var work = RunAsync();
        running.Add(this, work);
        _ = work.ContinueWith(
            _ =>
            {
                running.Remove(this);
                engine.Post(() =>
                {
                    _isDone = true;
                    Finished?.Invoke(this);
                });
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return this;
    }

    /// <summary>Stops the download; the part file stays for a later resume.</summary>
    public void Cancel() => _cancel.Cancel();

    /// <summary>
    /// Downloads on the calling task without any main-thread callback (for host code on a worker).
    /// Returns <see cref="IsSuccess"/>; never throws for network or file errors.
    /// </summary>
    public async Task<bool> RunAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            throw new InvalidOperationException($"The download of {Url} was already started.");
        }

        using var deadline = Deadline > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Deadline)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _cancel.Token, deadline.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                return Fail($"Not an http or https URL: '{Url}'");
            }

            CheckPaths();
            Directory.CreateDirectory(Path.GetDirectoryName(DestinationPath)!);

            // A part file whose validator was lost cannot be trusted to belong to the same file.
            for (var attempt = 0; attempt < 2; attempt++)
            {
                var result = await AttemptAsync(uri, linked.Token).ConfigureAwait(false);
                if (result != Outcome.Restart)
                {
                    return result == Outcome.Done;
                }

                DeletePart();
            }

            return Fail($"{Url}: the server did not send the file from its start.");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !cancel.IsCancellationRequested && !_cancel.IsCancellationRequested)
        {
            return Fail($"{Url}: not complete within {Deadline} s.");
        }
        catch (OperationCanceledException) when (linked.IsCancellationRequested)
        {
            return Fail($"The download of {Url} was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return Fail($"{Url}: no data for {StallTimeout} s.");
        }
        catch (Exception) when (deadline.IsCancellationRequested && !cancel.IsCancellationRequested && !_cancel.IsCancellationRequested)
        {
            return Fail($"{Url}: not complete within {Deadline} s.");
        }
        catch (Exception e)
        {
            return Fail($"{Url} -> {DestinationPath}: {HttpRequest.Describe(e)}");
        }
    }

    private enum Outcome
    {
        Done,
        Failed,
        Restart,
    }

    private async Task<Outcome> AttemptAsync(Uri uri, CancellationToken cancel)
    {
        var have = File.Exists(PartPath) ? new FileInfo(PartPath).Length : 0;
        var validator = have > 0 && File.Exists(ValidatorPath) ? File.ReadAllText(ValidatorPath).Trim() : null;
        if (have > 0 && string.IsNullOrEmpty(validator))
        {
            DeletePart();
            have = 0;
        }

        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stall.Token);
        stall.CancelAfter(TimeSpan.FromSeconds(StallTimeout));

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.TryAddWithoutValidation("User-Agent", HttpManager.UserAgent);
        if (have > 0)
        {
            request.Headers.Range = new RangeHeaderValue(have, null);
            request.Headers.TryAddWithoutValidation("If-Range", validator);
        }

        using var answer = await HttpManager.ConfiguredClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
        StatusCode = (int)answer.StatusCode;
        long offset;
        if (answer.StatusCode == HttpStatusCode.PartialContent && have > 0)
        {
            var range = answer.Content.Headers.ContentRange;
            if (range?.From != have)
            {
                return Outcome.Restart;
            }

            offset = have;
            Resumed = true;
            Interlocked.Exchange(ref _total, range.Length ?? -1);
        }
        else if (answer.StatusCode == HttpStatusCode.OK)
        {
            offset = 0;
            Interlocked.Exchange(ref _total, answer.Content.Headers.ContentLength ?? -1);
        }
        else if (answer.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            return Outcome.Restart;
        }
        else
        {
            Fail($"{Url}: the server answered {(int)answer.StatusCode} {answer.ReasonPhrase}.");
            return Outcome.Failed;
        }

        if (MaxBytes > 0 && TotalBytes > MaxBytes)
        {
            Fail($"{Url}: {TotalBytes} bytes is more than the {MaxBytes} allowed.");
            return Outcome.Failed;
        }

        // The validator is written before any byte, so a part file always has the one it came with.
        var newValidator = answer.Headers.ETag?.ToString() ?? answer.Content.Headers.LastModified?.ToString("R");
        if (offset == 0)
        {
            if (newValidator is null)
            {
                File.Delete(ValidatorPath);
            }
            else
            {
                File.WriteAllText(ValidatorPath, newValidator);
            }
        }

        Interlocked.Exchange(ref _received, offset);
        await using (var body = await answer.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false))
        await using (var file = new FileStream(PartPath, offset == 0 ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
        {
            var buffer = new byte[BufferSize];
            int read;
            while ((read = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false)) > 0)
            {
                stall.CancelAfter(TimeSpan.FromSeconds(StallTimeout));
                if (MaxBytes > 0 && BytesReceived + read > MaxBytes)
                {
                    Fail($"{Url}: the body is longer than the {MaxBytes} bytes allowed.");
                    return Outcome.Failed;
                }

                await file.WriteAsync(buffer.AsMemory(0, read), linked.Token).ConfigureAwait(false);
                Interlocked.Add(ref _received, read);
            }

            await file.FlushAsync(linked.Token).ConfigureAwait(false);
            if (FlushToDisk)
            {
                file.Flush(true);
            }
        }

        if (TotalBytes >= 0 && BytesReceived != TotalBytes)
        {
            Fail($"{Url}: the body ended after {BytesReceived} of {TotalBytes} bytes.");
            return Outcome.Failed;
        }

        File.Move(PartPath, DestinationPath, overwrite: true);
        PersistentFolderIndex.Changed();
        File.Delete(ValidatorPath);
        Interlocked.Exchange(ref _total, BytesReceived);
        IsSuccess = true;
        return Outcome.Done;
    }

    private void DeletePart()
    {
        File.Delete(PartPath);
        File.Delete(ValidatorPath);
        Interlocked.Exchange(ref _received, 0);
    }

    private bool Fail(string why)
    {
        Error ??= why;
        IsSuccess = false;
        return false;
    }

    public override string ToString() => $"{Url} -> {DestinationPath} ({BytesReceived}/{TotalBytes})";
}

/// <summary>
/// The downloads an engine started: when the host ends they are cancelled (their part files stay
/// for a resume) and awaited, so none writes into the per-user folder afterwards.
/// </summary>
internal sealed class RunningDownloads : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<HttpDownloader, Task> _running = new();

    public void Add(HttpDownloader downloader, Task work) => _running[downloader] = work;

    public void Remove(HttpDownloader downloader) => _running.TryRemove(downloader, out _);

    public void Dispose()
    {
        var work = _running.ToArray();
        foreach (var (downloader, _) in work)
        {
            downloader.Cancel();
        }

        if (!Task.WaitAll([.. work.Select(w => w.Value)], Wait))
        {
            throw new TimeoutException($"{work.Count(w => !w.Value.IsCompleted)} download(s) did not end within {Wait.TotalSeconds} s of the host's end.");
        }
    }
}
