using System.IO.Compression;
using System.Text.Json;

namespace Platform.Engine;

/// <summary>
/// An asset-bundle archive: a zip container whose "index.json" lists the assets it holds (lower-case
/// names, types, payload entries) or, for a scene bundle, its scenes. Created from bytes, synchronously
/// or on a worker thread; assets are decoded on first load and kept until the bundle is unloaded
/// with its objects.
/// </summary>
public sealed class AssetBundle
{
    // Both made on first use: most bundles are created in bulk and few of their assets are taken.
    private Dictionary<string, byte[]>? _payloads;
    private ZipDirectory? _zip;
    private Dictionary<string, object>? _loaded;
    private Dictionary<string, WorkerDecode>? _decoding;
    private Engine? _engine;

    private AssetBundle(AssetBundleIndex index, Dictionary<string, byte[]>? payloads, ZipDirectory? zip)
    {
        Index = index;
        _payloads = payloads;
        _zip = zip;
    }

    public AssetBundleIndex Index { get; }

    /// <summary>Where this bundle sits among the engine's loaded ones, while it is loaded.</summary>
    internal LinkedListNode<AssetBundle>? LoadedNode { get; set; }

    /// <summary>The bundle name recorded when it was built (e.g. "ui/login.json.bytes").</summary>
    public string Name => Index.Name;

    public bool IsStreamedSceneAssetBundle => Index.IsSceneBundle;

    public bool IsUnloaded { get; private set; }

    /// <summary>Objects taken from this bundle that are still alive.</summary>
    public int LoadedObjectCount => _loaded?.Count ?? 0;

    public IEnumerable<string> GetAllAssetNames() => Index.IsSceneBundle ? [] : Index.Assets.Select(a => a.Name);

    public IEnumerable<string> GetAllScenePaths() => Index.IsSceneBundle ? Index.Assets.Select(a => a.Name) : [];

    public bool Contains(string name) => FindEntry(name) is not null;

    /// <summary>
    /// Whether shaders of this bundle may carry GLSL source: bundles the host reads from the game's
    /// files may, bundles a script builds in memory may not.
    /// </summary>
    internal bool ShadersAllowed { get; set; }

    /// <summary>Creates a bundle from bytes on the calling thread; null (and an error in the log) when they are not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string? source = null) => LoadFromMemory(bytes, source, false);

    /// <summary>A bundle from the bytes of one of the game's bundle files (its shaders compile).</summary>
    internal static AssetBundle? LoadFromFileBytes(byte[] bytes, string? source) => LoadFromMemory(bytes, source, true);

    /// <summary>Starts creating a bundle from the bytes of one of the game's bundle files on a worker thread.</summary>
    internal static AssetBundleCreateRequest LoadFromFileBytesAsync(byte[] bytes, int priority, string? source)
    {
        var request = new AssetBundleCreateRequest(Engine.Current, bytes, priority, source) { ShadersAllowed = true };
        BundleCreationWorker.Enqueue(request);
        return request;
    }

    private static AssetBundle? LoadFromMemory(byte[] bytes, string? source, bool shadersAllowed)
    {
        var engine = Engine.Current;
        var bundle = Parse(bytes, null, out var error, false);
        if (bundle is null)
        {
            engine.Log.LogError("[AssetBundle] " + (source is null ? string.Empty : source + ": ") + error);
            return null;
        }

        bundle.ShadersAllowed = shadersAllowed;
        bundle.Register(engine);
        return bundle;
    }

    /// <summary>Starts creating a bundle from bytes on a worker thread; higher priorities start first.</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes, int priority = 0, string? source = null)
    {
        var request = new AssetBundleCreateRequest(Engine.Current, bytes, priority, source);
        BundleCreationWorker.Enqueue(request);
        return request;
    }

    /// <summary>Reads and checks a bundle's bytes without loading it: its index, or null and the reason.</summary>
    public static AssetBundleIndex? ReadIndex(byte[] bytes, out string? error) => Parse(bytes, null, out error, true)?.Index;

    /// <summary>Reads a bundle's bytes without loading it and decodes its manifest object, if it holds one.</summary>
    public static AssetBundleManifest? ReadManifest(byte[] bytes, out string? error)
    {
        var bundle = Parse(bytes, null, out error, true);
        var entry = bundle?.FindEntry(AssetBundleManifest.ObjectName);
        if (bundle is null)
        {
            return null;
        }

        if (entry is null || entry.Type != AssetBundleManifest.TypeName)
        {
            error = $"bundle '{bundle.Name}' holds no \"{AssetBundleManifest.ObjectName}\" object";
            return null;
        }

        try
        {
            return AssetBundleManifest.FromJson(bundle.GetPayload(entry.Entry) ?? [], $"the manifest '{bundle.Name}'");
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads and checks the container; runs on any thread. Eager reading inflates every payload now
    /// (a worker thread has the time); otherwise payloads are inflated when their asset is first loaded.
    /// </summary>
    internal static AssetBundle? Parse(byte[] bytes, Action<float>? progress, out string? error, bool eager)
    {
        error = null;
        try
        {
            var zip = ZipDirectory.TryRead(bytes) ?? Rewrap(bytes);
            if (zip is null)
            {
                error = "the bytes are not a readable asset bundle (no zip directory)";
                return null;
            }

            if (!zip.TryReadView(AssetBundleIndex.EntryName, out var indexBytes))
            {
                error = "not an asset bundle: the archive has no " + AssetBundleIndex.EntryName;
                return null;
            }

            var index = AssetBundleIndex.Read(indexBytes);
            if (index is null)
            {
                error = "the bundle index is empty";
                return null;
            }

            if (index.Version != AssetBundleIndex.CurrentVersion)
            {
                error = $"bundle '{index.Name}' has index version {index.Version}, this engine reads {AssetBundleIndex.CurrentVersion}";
                return null;
            }

            // JSON nulls pass the deserializer; an index with holes is as broken as a missing one.
            if (FindIndexFault(index) is { } fault)
            {
                error = $"bundle '{index.Name}': its index is malformed ({fault})";
                return null;
            }

            var payloads = eager ? new Dictionary<string, byte[]>(StringComparer.Ordinal) : null;
            var needed = 0;
            foreach (var a in index.Assets)
            {
                needed += 1 + (a.Extra?.Count ?? 0);
            }

            var done = 0;
            foreach (var a in index.Assets)
            {
                for (var k = -1; k < (a.Extra?.Count ?? 0); k++)
                {
                    var name = k < 0 ? a.Entry : a.Extra![k];
                    if (!zip.Contains(name))
                    {
                        error = $"bundle '{index.Name}': its index names asset '{a.Name}' whose payload '{name}' is missing";
                        return null;
                    }

                    if (payloads is not null && !payloads.ContainsKey(name))
                    {
                        payloads[name] = zip.Read(name)!;
                    }

                    progress?.Invoke((float)++done / needed);
                }
            }

            return new AssetBundle(index, payloads, eager ? null : zip);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or EndOfStreamException or IOException or NotSupportedException or ArgumentException)
        {
            error = "the bytes are not a readable asset bundle (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    private static string? FindIndexFault(AssetBundleIndex index)
    {
        if (index.Assets is null)
        {
            return "no asset list";
        }

        for (var i = 0; i < index.Assets.Count; i++)
        {
            var a = index.Assets[i];
            if (a is null || a.Name is null || a.Type is null || a.Entry is null || (a.Extra is not null && a.Extra.Contains(null!)))
            {
                return $"asset {i} lacks its name, type or payload entry";
            }
        }

        return null;
    }

    // An archive the fast reader declines (zip64 and the like): let ZipArchive read it and keep the entries.
    private static ZipDirectory? Rewrap(byte[] bytes)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
        using var ms = new MemoryStream();
        using (var copy = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // The sizes an archive claims are not trusted: every byte inflated counts against the cap.
            var left = ReadLimits.MaxArchiveEntryBytes;
            var buffer = new byte[81920];
            foreach (var entry in zip.Entries)
            {
                using var from = entry.Open();
                using var to = copy.CreateEntry(entry.FullName, CompressionLevel.NoCompression).Open();
                int read;
                while ((read = from.Read(buffer)) > 0)
                {
                    left -= read;
                    if (left < 0)
                    {
                        throw new InvalidDataException($"the archive inflates to more than {ReadLimits.MaxArchiveEntryBytes} bytes");
                    }

                    to.Write(buffer, 0, read);
                }
            }
        }

        return ZipDirectory.TryRead(ms.ToArray());
    }

    internal void Register(Engine engine)
    {
        _engine = engine;
        engine.Bundles.Add(this);
    }

    internal AssetBundleIndexEntry? FindEntry(string name)
    {
        foreach (var a in Index.Assets)
        {
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        return null;
    }

    internal AssetBundleIndexEntry? FindSceneEntry(string sceneName)
    {
        if (!Index.IsSceneBundle)
        {
            return null;
        }

        foreach (var a in Index.Assets)
        {
            if (string.Equals(a.Name, sceneName, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(a.Name), sceneName, StringComparison.OrdinalIgnoreCase))
            {
                return a;
            }
        }

        return null;
    }

    internal byte[]? GetPayload(string entry)
    {
        if (_payloads is not null && _payloads.TryGetValue(entry, out var bytes))
        {
            return bytes;
        }

        if (_zip is null || !_zip.Contains(entry))
        {
            return null;
        }

        try
        {
            bytes = _zip.Read(entry)!;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new InvalidDataException($"bundle '{Name}': payload '{entry}' is damaged ({e.Message})", e);
        }

        (_payloads ??= new(StringComparer.Ordinal))[entry] = bytes;
        return bytes;
    }

    public object? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The named asset; null when the bundle lacks it, it is of another type or it cannot be decoded.
    /// A type decoded on a worker (a sound) is decoded there and waited for, at most for the decode deadline.
    /// </summary>
    public object? LoadAsset(string name, Type? type)
    {
        var engine = _engine ?? Engine.Current;
        if (IsUnloaded)
        {
            engine.Log.LogError($"[AssetBundle] cannot load '{name}': bundle '{Name}' is unloaded");
            return null;
        }

        if (Index.IsSceneBundle)
        {
            return null;
        }

        if (_loaded is null || !_loaded.TryGetValue(name, out var obj))
        {
            var entry = FindEntry(name);
            if (entry is null)
            {
                return null;
            }

            if (AssetTypes.DecodesOnWorker(entry.Type))
            {
                obj = FinishWorkerDecode(name, StartWorkerDecode(name, entry, engine), engine);
            }
            else
            {
                try
                {
                    obj = AssetTypes.Decode(new AssetDecodeContext(this, entry, engine));
                }
                catch (Exception e)
                {
                    LogDecodeError(engine, entry, e);
                    obj = null;
                }
            }

            if (obj is null)
            {
                return null;
            }

            (_loaded ??= new(StringComparer.OrdinalIgnoreCase))[name] = obj;
        }

        return type is null || type.IsInstanceOfType(obj) ? obj : null;
    }

    /// <summary>Loads an asset as an operation that is done in a later frame; a type decoded on a worker starts decoding now.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        var engine = _engine ?? Engine.Current;
        if (!IsUnloaded && _loaded?.ContainsKey(name) != true && FindEntry(name) is { } entry && AssetTypes.DecodesOnWorker(entry.Type))
        {
            StartWorkerDecode(name, entry, engine);
        }

        return new(this, name, type, engine.Time.FrameCount);
    }

    /// <summary>False while a worker still decodes the named asset.</summary>
    internal bool IsDecoded(string name) => _decoding is null || !_decoding.TryGetValue(name, out var d) || d.Task.IsCompleted;

    private WorkerDecode StartWorkerDecode(string name, AssetBundleIndexEntry entry, Engine engine)
    {
        _decoding ??= new(StringComparer.OrdinalIgnoreCase);
        if (_decoding.TryGetValue(name, out var running))
        {
            return running;
        }

        // The payload is taken here: the archive is read on the main thread only.
        var cancel = new CancellationTokenSource();
        AssetDecodeContext context;
        try
        {
            context = new AssetDecodeContext(this, entry, engine) { Cancel = cancel.Token };
        }
        catch (InvalidDataException e)
        {
            return _decoding[name] = new WorkerDecode(Task.FromException<object?>(e), cancel);
        }

        var decode = new WorkerDecode(Task.Run(() => AssetTypes.Decode(context), cancel.Token), cancel);
        _decoding[name] = decode;
        return decode;
    }

    private object? FinishWorkerDecode(string name, WorkerDecode decode, Engine engine)
    {
        var entry = FindEntry(name)!;
        // The decoder keeps its own deadline; the wait is a second guard, a little longer.
        var deadline = ReadLimits.DecodeDeadlineMs;
        try
        {
            if (!decode.Task.Wait(deadline + 1000))
            {
                decode.Cancel.Cancel();
                throw new InvalidDataException($"decoding took over {deadline} ms");
            }

            return decode.Task.Result;
        }
        catch (Exception e)
        {
            LogDecodeError(engine, entry, e is AggregateException { InnerException: { } inner } ? inner : e);
            return null;
        }
        finally
        {
            _decoding!.Remove(name);
            decode.Cancel.Dispose();
        }
    }

    private void LogDecodeError(Engine engine, AssetBundleIndexEntry entry, Exception e)
    {
        var why = $"asset '{entry.Name}' ({entry.Type}) cannot be decoded: {e.Message}";
        engine.Log.LogError($"[AssetBundle] bundle '{Name}': {why}");
        engine.Bundles.ReportDamaged(this, why);
    }

    /// <summary>Unloads the archive; with true also destroys every object taken from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        _engine?.Bundles.Remove(this);
        if (_decoding is not null)
        {
            // Decodes still running end at their next read; nobody takes their result.
            foreach (var d in _decoding.Values)
            {
                d.Cancel.Cancel();
            }

            _decoding = null;
        }

        if (unloadAllLoadedObjects && _loaded is not null)
        {
            foreach (var obj in _loaded.Values)
            {
                EngineObjects.DestroyImmediate(obj);
            }
        }

        _loaded?.Clear();
        _payloads?.Clear();
        _zip = null;
    }

    public override string ToString() => $"{Name} (AssetBundle)";

    private sealed record WorkerDecode(Task<object?> Task, CancellationTokenSource Cancel);
}

/// <summary>What a decoder needs: the asset's name, type and bytes, further entries, its bundle (if any) and the engine.</summary>
public sealed class AssetDecodeContext
{
    private readonly Func<string, byte[]?> _extra;

    internal AssetDecodeContext(AssetBundle bundle, AssetBundleIndexEntry entry, Engine engine)
    {
        Bundle = bundle;
        Name = entry.Name;
        Type = entry.Type;
        Bytes = bundle.GetPayload(entry.Entry) ?? [];
        Extras = entry.Extra ?? [];
        _extra = bundle.GetPayload;
        Engine = engine;
        Where = $"asset '{entry.Name}' of bundle '{bundle.Name}'";
    }

    internal AssetDecodeContext(string name, string type, byte[] bytes, string where, Engine engine, Func<string, byte[]?> extra)
    {
        Name = name;
        Type = type;
        Bytes = bytes;
        Extras = [];
        _extra = extra;
        Engine = engine;
        Where = where;
    }

    /// <summary>The bundle the asset comes from; null for a built-in resource.</summary>
    public AssetBundle? Bundle { get; }

    public string Name { get; }

    public string Type { get; }

    public byte[] Bytes { get; }

    /// <summary>Names of the further entries of this asset (see <see cref="AssetBundleIndexEntry.Extra"/>).</summary>
    public IReadOnlyList<string> Extras { get; }

    public Engine Engine { get; }

    /// <summary>Set when the decode may be abandoned (its bundle was unloaded); decoders that run on a worker check it.</summary>
    public CancellationToken Cancel { get; init; }

    /// <summary>For messages: "asset 'x' of bundle 'y'" or the resource file.</summary>
    public string Where { get; }

    /// <summary>A further entry: in a bundle an entry name of <see cref="Extras"/>; for a built-in resource a path relative to it.</summary>
    public byte[]? GetExtra(string entry) => _extra(entry);
}
