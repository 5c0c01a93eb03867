using System.Net;
using System.Security.Cryptography;
using Platform.Engine;
using Platform.Sdk.Http;
using Quillon;

namespace Vortel;

/// <summary>
/// Fetches, verifies and installs content updates; driven by the "Upgrade" window's script.
/// <see cref="Check"/> works in the background: the signed manifest from "[Vortel] UpdateUrl",
/// its version against the installed one, then every file that differs from what is installed,
/// resumed where an earlier attempt stopped and checked against its hash. Scripts poll
/// <see cref="State"/> and the counts each frame; once it is <see cref="UpdateState.Ready"/>,
/// <see cref="Install"/> (main thread) puts the whole set in place and clears the caches that
/// hold old content. Any failure leaves the installed content as it was and is logged; the
/// script shows <see cref="FaultKey"/> in the player's language.
/// </summary>
public sealed class UpdateClient
{
    public const string ManifestName = "manifest.json";

    private static readonly HttpClient SharedHttp = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each read has its own deadline (the settings' timeout); this only bounds the headers.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly object _lock = new();
    private readonly HttpClient _http;
    private UpdateManifest? _manifest;
    private byte[]? _envelope;
    private Task? _work;
    private long _bytesCompleted;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<HttpDownloader, byte> _running = new();
    private long _bytesTotal;
    private int _filesDone;
    private int _filesTotal;
    private readonly CancellationTokenSource _stop = new();
    private bool _closed;

    internal UpdateClient(UpdateSettings settings, string dataRoot, HttpClient? http = null)
    {
        Settings = settings;
        Installer = new UpdateInstaller(dataRoot, settings.PublicKey);
        _http = http ?? SharedHttp;
        if (Engine.HasCurrent)
        {
            // The host disposes the per-user folder's users after quit; the work must be over by then.
            Engine.Current.Quitting += () => Shutdown(QuitWait);
        }
    }

    /// <summary>How long quitting waits for the background work to stop.</summary>
    internal static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(5);

    private static ClientState S => HostState.Of<ClientState>();

    /// <summary>The client of this game, configured from "[Vortel]" and the per-user folder; made on first use.</summary>
    public static UpdateClient Instance => S.Instance ??= new UpdateClient(UpdateSettings.FromConfig(), Engine.Current.App.PersistentDataPath);

    /// <summary>Raised on the main thread after an install cleared the host's caches; the game reloads what it keeps of its own.</summary>
    public static event Action? ContentReloadEvent
    {
        add => S.ContentReload += value;
        remove => S.ContentReload -= value;
    }

    public UpdateSettings Settings { get; }

    internal UpdateInstaller Installer { get; }

    /// <summary>Free bytes where downloads are kept; tests stand in a full disk.</summary>
    internal Func<string, long> FreeSpace { get; set; } = path => new DriveInfo(Path.GetPathRoot(Path.GetFullPath(path)) ?? "/").AvailableFreeSpace;

    public UpdateState State { get; private set; }

    public UpdateFault Fault { get; private set; }

    /// <summary>The text key of the player's message for the current state or fault (see the language files).</summary>
    public string FaultKey => State switch
    {
        UpdateState.Failed => "UPDATE_FAULT_" + Fault.ToString().ToUpperInvariant(),
        _ => "UPDATE_" + State.ToString().ToUpperInvariant(),
    };

    /// <summary>What happened, in English, for the log.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>Whether an update server is configured.</summary>
    public bool IsConfigured => !string.IsNullOrWhiteSpace(Settings.Url);

    /// <summary>Bytes downloaded of <see cref="BytesTotal"/>, the file under way included.</summary>
    public long BytesDone => Interlocked.Read(ref _bytesCompleted) + _running.Keys.Sum(d => d.BytesReceived);

    public long BytesTotal => Interlocked.Read(ref _bytesTotal);

    public int FilesDone => Volatile.Read(ref _filesDone);

    public int FilesTotal => Volatile.Read(ref _filesTotal);

    /// <summary>The content version in use: the installed update's, else the in-app one.</summary>
    public string InstalledVersion => Installer.ReadInstalled()?.Version ?? Settings.ContentVersion;

    /// <summary>The version the server offers, once the manifest is read.</summary>
    public string? AvailableVersion { get; private set; }

    /// <summary>Progress of the download, 0 to 1.</summary>
    public float Progress => BytesTotal > 0 ? (float)Math.Clamp((double)BytesDone / BytesTotal, 0, 1) : State is UpdateState.Ready or UpdateState.Installed or UpdateState.UpToDate ? 1f : 0f;

    /// <summary>Starts checking for an update in the background; does nothing while one is running.</summary>
    public void Check()
    {
        lock (_lock)
        {
            if (_closed)
            {
                Log.Warning("Update: the host is ending; no check started");
                return;
            }

            if (State is UpdateState.Checking or UpdateState.Downloading)
            {
                return;
            }

            SetState(UpdateState.Checking, UpdateFault.None, string.Empty);
            _work = Task.Run(RunAsync);
        }
    }

    /// <summary>The background work of the last <see cref="Check"/>, for callers that wait (tests, tools).</summary>
    internal Task Work => _work ?? Task.CompletedTask;

    /// <summary>
    /// Stops the background work and waits for it (at most <paramref name="wait"/>): downloads under
    /// way keep their part files for the next start, nothing half-verified is staged, and no check
    /// starts afterwards. True when the work has ended.
    /// </summary>
    internal bool Shutdown(TimeSpan wait)
    {
        Task? work;
        lock (_lock)
        {
            _closed = true;
            work = _work;
        }

        _stop.Cancel();
        if (work is null)
        {
            return true;
        }

        try
        {
            if (work.Wait(wait))
            {
                return true;
            }
        }
        catch (AggregateException)
        {
            // RunAsync logs its own failures.
            return true;
        }

        Log.Warning("Update: the background work did not stop within {0} s of quit", wait.TotalSeconds);
        return false;
    }

    /// <summary>
    /// Puts a downloaded update in place, on the main thread, then reloads the bundle manifest and
    /// clears the import and setting caches. True when the new version is installed.
    /// </summary>
    public bool Install()
    {
        UpdateManifest manifest;
        byte[] envelope;
        lock (_lock)
        {
            if (State != UpdateState.Ready || _manifest is null || _envelope is null)
            {
                Log.Warning("Update: nothing downloaded to install (state {0})", State);
                return false;
            }

            manifest = _manifest;
            envelope = _envelope;
        }

        try
        {
            Installer.Install(manifest, envelope);
        }
        catch (UpdateException e)
        {
            Fail(e.Fault, e.Message);
            return false;
        }

        ReloadContent();
        SetState(UpdateState.Installed, UpdateFault.None, $"Update: version {manifest.Version} installed ({manifest.Files.Count} files)");
        Log.Info(Message);
        return true;
    }

    /// <summary>Completes an install a killed process left half done; run at start-up before anything reads the per-user folder.</summary>
    // Not for scripts: it takes a folder.
    internal static void RecoverInterruptedInstall(string dataRoot)
    {
        try
        {
            new UpdateInstaller(dataRoot, UpdateSettings.FromConfig().PublicKey).Recover();
        }
        catch (Exception e)
        {
            // The game starts on what is installed; a full disk gets another try at the next start.
            Log.Error("Update: an interrupted install could not be completed: {0}", e.Message);
        }
    }

    private static void ReloadContent()
    {
        AssetBundleLoader.ReloadManifest();
        VResourceModule.Collect();
        LuaModule.Instance.ClearAllCache();
        SettingModule.ClearCache();
        I18NModule.Reload();
        S.ContentReload?.Invoke();
    }

    private async Task RunAsync()
    {
        try
        {
            await CheckAndDownloadAsync(_stop.Token);
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            SetState(UpdateState.Failed, UpdateFault.Network, "Update: stopped as the host ends; what is downloaded stays for the next start");
            Log.Info(Message);
        }
        catch (UpdateException e)
        {
            Fail(e.Fault, e.Message);
        }
        catch (Exception e)
        {
            // Whatever else went wrong, the game goes on with what it has.
            Fail(UpdateFault.Network, "Update failed: " + e.Message);
        }
    }

    private async Task CheckAndDownloadAsync(CancellationToken stop)
    {
        Interlocked.Exchange(ref _bytesCompleted, 0);
        Interlocked.Exchange(ref _bytesTotal, 0);
        Volatile.Write(ref _filesDone, 0);
        Volatile.Write(ref _filesTotal, 0);
        if (!IsConfigured)
        {
            throw new UpdateException(UpdateFault.NoServer, "Update: no update server configured ([Vortel] UpdateUrl); playing the installed content");
        }

        if (!Uri.TryCreate(Settings.Url!.TrimEnd('/') + "/", UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            throw new UpdateException(UpdateFault.NoServer, $"Update: [Vortel] UpdateUrl '{Settings.Url}' is not an http or https address; playing the installed content");
        }

        var manifestUri = new Uri(baseUri, ManifestName);
        var envelope = await GetSmallAsync(manifestUri, UpdateManifest.MaxManifestBytes * 2, stop);
        var json = UpdateSignature.Open(envelope, Settings.PublicKey, manifestUri.ToString());
        var manifest = UpdateManifest.Parse(json, manifestUri.ToString(), Settings.MaxBytes);
        AvailableVersion = manifest.Version;

        var installed = InstalledVersion;
        var order = UpdateVersion.IsValid(installed) ? UpdateVersion.Compare(manifest.Version, installed) : -1;
        if (order == 0 && Installer.InstalledSha256() is { } installedSha && installedSha != Convert.ToHexStringLower(SHA256.HashData(json)))
        {
            // The installed version again with other content: a replay or a mix-up, never a repair.
            throw new UpdateException(UpdateFault.Untrusted, $"Update: {manifestUri} offers version {manifest.Version} again with other content than the installed manifest; refused, playing the installed content");
        }

        var missing = order >= 0 ? Guarded(() => Installer.Missing(manifest), "cannot read the installed files") : [];
        if (order < 0 || (order == 0 && missing.Count == 0))
        {
            // An older signed manifest served again must not roll the content back.
            SetState(UpdateState.UpToDate, UpdateFault.None, $"Update: content version {installed} is current (server offers {manifest.Version})");
            Log.Info(Message);
            return;
        }

        if (order == 0)
        {
            // Files of the installed version that are gone (moved aside as damaged, or deleted) come again.
            Log.Warning("Update: version {0} is installed but {1} of its files are missing or damaged ({2}); fetching them again", installed, missing.Count, string.Join(", ", missing.Take(5).Select(f => f.Path)));
        }
        var objects = missing.GroupBy(f => f.Sha256).Select(g => g.First()).ToList();
        stop.ThrowIfCancellationRequested();
        Guarded(() => Directory.CreateDirectory(Installer.StagingDir), "cannot create " + Installer.StagingDir);
        Guarded(() => Installer.PruneStaging(manifest), "cannot tidy " + Installer.StagingDir);
        Volatile.Write(ref _filesTotal, objects.Count);
        Interlocked.Exchange(ref _bytesTotal, objects.Sum(f => f.Size));
        SetState(UpdateState.Downloading, UpdateFault.None, $"Update: version {manifest.Version}: {objects.Count} files, {BytesTotal} bytes to download");
        Log.Info(Message);

        long pending = 0;
        foreach (var file in objects)
        {
            if (!File.Exists(Installer.StagedPath(file.Sha256)))
            {
                var part = Installer.DownloadPath(file.Sha256) + ".part";
                pending += file.Size - (File.Exists(part) ? Math.Min(new FileInfo(part).Length, file.Size) : 0);
            }
        }

        var free = FreeSpace(Installer.StagingDir);
        if (free < pending)
        {
            throw new UpdateException(UpdateFault.DiskFull, $"Update: {pending} bytes needed in {Installer.StagingDir}, {free} free; playing the installed content");
        }

        // A few files at once: small files are dominated by the round trip, not the bytes.
        // The first failure stops the others; their parts stay for the next attempt.
        await Parallel.ForEachAsync(
            objects,
            new ParallelOptions { MaxDegreeOfParallelism = Settings.Connections, CancellationToken = stop },
            async (file, cancel) =>
            {
                await DownloadAsync(new Uri(baseUri, UpdateManifest.ObjectPath(file.Sha256)), file, cancel);
                Interlocked.Increment(ref _filesDone);
            });

        stop.ThrowIfCancellationRequested();
        lock (_lock)
        {
            _manifest = manifest;
            _envelope = envelope;
        }

        SetState(UpdateState.Ready, UpdateFault.None, $"Update: version {manifest.Version} downloaded and verified");
        Log.Info(Message);
    }

    // One file into the staging folder through the resuming downloader, never longer than the
    // manifest says, and kept under its hash only once the bytes match it.
    private async Task DownloadAsync(Uri uri, UpdateFileEntry file, CancellationToken cancel)
    {
        var staged = Installer.StagedPath(file.Sha256);
        if (File.Exists(staged))
        {
            Interlocked.Add(ref _bytesCompleted, file.Size);
            return;
        }

        var downloaded = Installer.DownloadPath(file.Sha256);
        var downloader = new HttpDownloader(uri.ToString(), Path.GetFileName(downloaded), Installer.StagingDir)
        {
            StallTimeout = (float)Settings.Timeout.TotalSeconds,
            Deadline = Settings.TransferTimeout.TotalSeconds + ((double)file.Size / UpdateSettings.MinBytesPerSecond),
            // Zero would mean no limit.
            MaxBytes = Math.Max(1, file.Size),
            // The installer makes the whole set durable in one parallel pass before its commit point.
            FlushToDisk = false,
        };
        _running[downloader] = 0;
        bool ok;
        try
        {
            ok = await downloader.RunAsync(cancel);
        }
        finally
        {
            // Counted as done before it leaves the running set, so the progress never steps back.
            Interlocked.Add(ref _bytesCompleted, downloader.BytesReceived);
            _running.TryRemove(downloader, out _);
        }

        cancel.ThrowIfCancellationRequested();
        if (!ok)
        {
            throw DownloadFault(downloader, file, uri);
        }

        string sha;
        long size;
        using (var stream = Guarded(() => new FileStream(downloaded, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), "cannot read " + downloaded))
        {
            size = stream.Length;
            sha = Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancel));
        }

        // Stopped now: the unverified file stays as downloaded and is fetched again next time.
        cancel.ThrowIfCancellationRequested();

        if (sha != file.Sha256 || size != file.Size)
        {
            Guarded(() => File.Delete(downloaded), "cannot remove " + downloaded);
            throw new UpdateException(UpdateFault.Damaged, $"Update: {file.Path} from {uri} does not match its hash (got {size} bytes, sha256 {sha}); discarded, nothing installed");
        }

        Guarded(() => File.Move(downloaded, staged, overwrite: true), "cannot keep " + staged);
    }

    private UpdateException DownloadFault(HttpDownloader d, UpdateFileEntry file, Uri uri)
    {
        var error = d.Error ?? "failed";
        var kept = File.Exists(d.PartPath) ? "; the part downloaded is kept for the next attempt" : string.Empty;
        if (d.StatusCode == 404)
        {
            return new UpdateException(UpdateFault.NotFound, $"Update: {uri} ({file.Path}) is not on the server (404); playing the installed content");
        }

        if (d.StatusCode >= 400 && d.StatusCode != 416)
        {
            return new UpdateException(UpdateFault.Server, $"Update: the server answered {d.StatusCode} for {uri} ({file.Path}); playing the installed content");
        }

        if (error.Contains("allowed", StringComparison.Ordinal))
        {
            return new UpdateException(UpdateFault.Damaged, $"Update: {uri} ({file.Path}) is longer than the {file.Size} bytes the manifest gives; nothing installed");
        }

        if (error.Contains("not complete within", StringComparison.Ordinal))
        {
            return new UpdateException(UpdateFault.Timeout, $"Update: {uri} ({file.Path}) was not complete within {d.Deadline:0.#} s{kept}; playing the installed content");
        }

        if (error.Contains("no data for", StringComparison.Ordinal))
        {
            return new UpdateException(UpdateFault.Timeout, $"Update: {uri} sent nothing for {Settings.Timeout.TotalSeconds:0.#} s{kept}; playing the installed content");
        }

        if (error.Contains("No space left", StringComparison.OrdinalIgnoreCase) || error.Contains("disk full", StringComparison.OrdinalIgnoreCase))
        {
            return new UpdateException(UpdateFault.DiskFull, $"Update: the disk is full writing {d.PartPath} ({error}); playing the installed content");
        }

        if (error.Contains("Access to the path", StringComparison.Ordinal) || error.Contains("Permission denied", StringComparison.Ordinal) || error.Contains("Read-only", StringComparison.Ordinal))
        {
            return new UpdateException(UpdateFault.Unwritable, $"Update: cannot write {d.PartPath} ({error}); playing the installed content");
        }

        return new UpdateException(UpdateFault.Network, $"Update: the download of {uri} ({file.Path}) broke off ({error}){kept}; playing the installed content");
    }

    private async Task<byte[]> GetSmallAsync(Uri uri, int max, CancellationToken stop)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Silence has its deadline, and so has the whole transfer.
        using var deadline = new CancellationTokenSource(Settings.TransferTimeout);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop, deadline.Token);
        cts.CancelAfter(Settings.Timeout);
        using var response = await Send(request, cts, uri);
        if (response.Content.Headers.ContentLength > max)
        {
            throw new UpdateException(UpdateFault.Damaged, $"Update: {uri} is larger than a manifest can be ({max} bytes)");
        }

        try
        {
            await using var input = await response.Content.ReadAsStreamAsync(cts.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[1 << 14];
            int n;
            while ((n = await input.ReadAsync(chunk, cts.Token)) > 0)
            {
                cts.CancelAfter(Settings.Timeout);
                if (buffer.Length + n > max)
                {
                    throw new UpdateException(UpdateFault.Damaged, $"Update: {uri} is larger than a manifest can be ({max} bytes)");
                }

                buffer.Write(chunk, 0, n);
            }

            return buffer.ToArray();
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested && !stop.IsCancellationRequested)
        {
            throw new UpdateException(UpdateFault.Timeout, $"Update: {uri} was not complete within {Settings.TransferTimeout.TotalSeconds:0.#} s; playing the installed content", e);
        }
        catch (OperationCanceledException e)
        {
            throw new UpdateException(UpdateFault.Timeout, $"Update: {uri} sent nothing for {Settings.Timeout.TotalSeconds:0.#} s; playing the installed content", e);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            throw new UpdateException(UpdateFault.Network, $"Update: reading {uri} failed ({e.Message}); playing the installed content", e);
        }
    }

    private async Task<HttpResponseMessage> Send(HttpRequestMessage request, CancellationTokenSource cts, Uri uri)
    {
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        }
        catch (OperationCanceledException e)
        {
            throw new UpdateException(UpdateFault.Timeout, $"Update: {uri} did not answer within {Settings.Timeout.TotalSeconds:0.#} s; playing the installed content", e);
        }
        catch (HttpRequestException e)
        {
            throw new UpdateException(UpdateFault.Network, $"Update: cannot reach {uri} ({e.Message}); playing the installed content", e);
        }

        if (response.IsSuccessStatusCode)
        {
            return response;
        }

        var status = (int)response.StatusCode;
        response.Dispose();
        throw status == 404
            ? new UpdateException(UpdateFault.NotFound, $"Update: {uri} is not on the server (404); playing the installed content")
            : new UpdateException(UpdateFault.Server, $"Update: the server answered {status} for {uri}; playing the installed content");
    }

    private void Fail(UpdateFault fault, string message)
    {
        SetState(UpdateState.Failed, fault, message);
        if (fault == UpdateFault.NoServer)
        {
            Log.Info(message);
        }
        else
        {
            Log.Error(message);
        }
    }

    private void SetState(UpdateState state, UpdateFault fault, string message)
    {
        lock (_lock)
        {
            State = state;
            Fault = fault;
            Message = message;
        }
    }

    private static T Guarded<T>(Func<T> action, string what)
    {
        try
        {
            return action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw UpdateInstaller.FileFault(e, what);
        }
    }

    private static void Guarded(Action action, string what) => UpdateInstaller.Guard(action, what);

    private static async Task GuardedAsync(Func<Task> action, string what)
    {
        try
        {
            await action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw UpdateInstaller.FileFault(e, what);
        }
    }

    private sealed class ClientState
    {
        public UpdateClient? Instance;
        public Action? ContentReload;
    }
}
