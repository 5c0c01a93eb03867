using System.Collections;
using System.Globalization;
using Platform.Engine;
using Platform.Lua;
using Tandrix;
using Vortel;

namespace Quillon;

/// <summary>
/// Owns the application's Lua state: turns script names into files (update folder first, then
/// the package), decrypts and runs them, caches what imported scripts return, registers the
/// import function "require2", runs the boot script "Init", and offers scripts the two file
/// operations that install and clear downloaded update files. Main thread only.
/// </summary>
public class LuaModule : IModuleInitable
{
    public const string ConfigSection = "Quillon.Lua";

    private static ModuleState S => HostState.Of<ModuleState>();

    private readonly LuaHost _luaEnv;
    private readonly Dictionary<string, object?> _importCache = [];
    private readonly Dictionary<string, (string Stamp, LuaFunction Chunk)> _compiled = [];
    private readonly HashSet<string> _downloadedRun = new(StringComparer.Ordinal);
#pragma warning disable CS0649 // read by the engine through InitProgress; the module never advances it
    private double _initProgress;
#pragma warning restore CS0649

    protected LuaModule()
    {
        // The limits hold in every build (a downloaded script must not hang or exhaust the game);
        // the configuration may change them when the module starts.
        // Lua's warnings (a finalizer's error among them) are the game's warnings.
        _luaEnv = new LuaHost { PrintSink = text => Log.Info(text), WarningSink = text => Log.Warning(text) };
        StartupTrace.Mark("Lua state");
        Log.ScriptHooks = new LogScriptHooks(_luaEnv.ScriptLocation, _luaEnv.IsScriptCallback);
        if (Engine.HasCurrent)
        {
            Engine.Current.InputPhase += _luaEnv.BeginFrame;
            var env = _luaEnv;
            Engine.Current.FrameBudgetSpent = () => env.FrameBudgetSpent;
            ScriptErrors.Watch(Engine.Current);
        }

        ApplyLimits();
        try
        {
            LuaExports.Register(_luaEnv, Exports);
            StartupTrace.Mark("script classes registered");
        }
        catch
        {
            _luaEnv.Dispose();
            throw;
        }
    }

    /// <summary>What the game lets scripts reach; the game sets it before the first use of <see cref="Instance"/>.</summary>
    public static ScriptExports Exports
    {
        get => S.Exports;
        set => S.Exports = value;
    }

    private void ApplyLimits()
    {
        _luaEnv.MemoryLimit = ConfigNumber("MemoryLimitMB", LuaHost.DefaultMemoryLimit >> 20) << 20;
        _luaEnv.TimeBudget = TimeSpan.FromMilliseconds(ConfigNumber("TimeBudgetMs", 15_000));
        _luaEnv.FrameTimeBudget = TimeSpan.FromMilliseconds(ConfigNumber("FrameTimeBudgetMs", 30_000));
    }

    // A limit setting of "[Quillon.Lua]": a whole number, 0 for none; missing or bad keeps the default.
    private static long ConfigNumber(string key, long fallback)
    {
        if (!Engine.HasCurrent)
        {
            return fallback;
        }

        var text = AppEngine.GetConfig(ConfigSection, key, false);
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : fallback;
    }

    /// <summary>The one instance, created with its Lua state on first use.</summary>
    public static LuaModule Instance
    {
        get => S.Instance ??= new LuaModule();
        set => S.Instance = value;
    }

    /// <summary>Keep imported results and behaviour tables; off re-runs scripts on every use (editing while running).</summary>
    public static bool CacheMode
    {
        get => S.CacheMode;
        set => S.CacheMode = value;
    }

    /// <summary>The state every script runs in.</summary>
    public LuaHost ENV => _luaEnv;

    public bool IsInited { get; private set; }

    public double InitProgress => _initProgress;

    /// <summary>Development mode: inside the editor with "IsDevelopMode" set to "true".</summary>
    public static bool IsDevelopMode => Log.IsEditor && AppEngine.GetConfig("Vortel", "IsDevelopMode") == "true";

    /// <summary>The start-up task: registers "require2", waits a frame, runs "Init".</summary>
    public IEnumerator Init()
    {
        ApplyLimits();
        _luaEnv.RegisterFunction("require2", Require2);
        yield return null;
        CallScript("Init");
        StartupTrace.Mark("Init script");
        IsInited = true;
    }

    /// <summary>
    /// Finds and runs a script now, outside the import cache: every call runs the chunk afresh.
    /// The compiled chunk is kept per script and used again while its file stays the same (an
    /// update file written or removed, or in development mode an edited source, compiles anew),
    /// so repeated calls (a window's lifecycle) do not read, decrypt and compile it each time.
    /// </summary>
    public object? CallScript(string scriptRelativePath)
    {
        Debuger.Assert(HasScript(scriptRelativePath), "Not exist Lua: {0}", scriptRelativePath);
        var path = LookupPath(scriptRelativePath);
        var stamp = SourceStamp(path);
        // Without the cache (editing while running) every call reads and compiles the file.
        if (CacheMode && _compiled.TryGetValue(scriptRelativePath, out var kept) && kept.Stamp == stamp)
        {
            return Results(kept.Chunk.Call());
        }

        var bytes = LoadScript(scriptRelativePath);
        // A downloaded script that cannot be decrypted or compiled is moved aside and the packaged one runs.
        if (!IsDevelopMode && VResourceModule.IsPersistentDataExist(path) && Unreadable(bytes, scriptRelativePath) is { } reason
            && ResourceQuarantine.Quarantine(path, reason))
        {
            bytes = LoadScript(scriptRelativePath);
        }

        var chunk = Compile(bytes, scriptRelativePath);
        if (_compiled.Remove(scriptRelativePath, out var stale))
        {
            stale.Chunk.Dispose();
        }

        _compiled[scriptRelativePath] = (SourceStamp(path), chunk);
        return Results(chunk.Call());
    }

    // Which file a script comes from now and its version: the update file's size and time, or the
    // package (which does not change while the game runs); in development mode the source file's.
    private string SourceStamp(string path)
    {
        if (IsDevelopMode)
        {
            var source = new FileInfo(path);
            return source.Exists ? "d" + source.Length + ":" + source.LastWriteTimeUtc.Ticks : "d-";
        }

        if (!VResourceModule.IsPersistentDataExist(path))
        {
            return "package";
        }

        var update = new FileInfo(Path.Combine(Engine.Current.App.PersistentDataPath, path));
        return "u" + update.Length + ":" + update.LastWriteTimeUtc.Ticks;
    }

    private LuaFunction Compile(byte[] stored, string file)
    {
        byte[] plain;
        try
        {
            plain = CryptUtility.DecryptLuaScripts(stored);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"{file}: the script cannot be decrypted ({e.Message})", e);
        }

        return _luaEnv.Load(plain, file);
    }

    private static object? Results(object?[] results) => results.Length switch
    {
        0 => null,
        1 => results[0],
        _ => results,
    };

    /// <summary>Why a script's stored bytes cannot be run (decryption or compilation fails); null when they can.</summary>
    private string? Unreadable(byte[] stored, string file)
    {
        try
        {
            var plain = CryptUtility.DecryptLuaScripts(stored);
            using var compiled = _luaEnv.Load(System.Text.Encoding.UTF8.GetString(plain), file);
            return null;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or LuaScriptException)
        {
            return e.Message;
        }
    }

    /// <summary>The cached result of a script, or its result from a fresh run (cached when <see cref="CacheMode"/> is on).</summary>
    public object? Import(string fileName)
    {
        if (_importCache.TryGetValue(fileName, out var cached))
        {
            return cached;
        }

        var result = CallScript(fileName);
        if (CacheMode)
        {
            _importCache[fileName] = result;
        }

        return result;
    }

    public bool TryImport(string fileName, out object? result)
    {
        result = Import(fileName);
        return true;
    }

    /// <summary>
    /// Decrypts, decodes and runs a chunk under the chunk name <paramref name="file"/>. The result
    /// is the single value the chunk returned, the list of its values when it returned several,
    /// or nothing. Errors are raised.
    /// </summary>
    public bool ExecuteScript(byte[] scriptCode, out object? ret, string file = "chunk")
    {
        byte[] plain;
        try
        {
            plain = CryptUtility.DecryptLuaScripts(scriptCode);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"{file}: the script cannot be decrypted ({e.Message})", e);
        }

        var results = _luaEnv.DoChunk(plain, file);
        ret = results.Length switch
        {
            0 => null,
            1 => results[0],
            _ => results,
        };
        return true;
    }

    public object? ExecuteScript(byte[] scriptCode, string file = "chunk")
    {
        ExecuteScript(scriptCode, out var ret, file == "CODE" ? "code" : file);
        return ret;
    }

    public object? ExecuteScript2(byte[] scriptCode) => ExecuteScript(scriptCode, "code");

    /// <summary>Whether the package holds the script (development mode: its source file); update files do not count.</summary>
    public bool HasScript(string scriptRelativePath)
    {
        if (!StaysInScriptFolder(scriptRelativePath))
        {
            return false;
        }

        var path = LookupPath(scriptRelativePath);
        return IsDevelopMode ? File.Exists(path) : VResourceModule.IsStreamingAssetsExists(path);
    }

    /// <summary>The script's bytes as stored (not decrypted): the update file when there is one, else the packaged one.</summary>
    public byte[] LoadScript(string scriptRelativePath)
    {
        if (!StaysInScriptFolder(scriptRelativePath))
        {
            throw new ArgumentException("Script name leads outside the script folder: " + scriptRelativePath, nameof(scriptRelativePath));
        }

        var path = LookupPath(scriptRelativePath);
        if (IsDevelopMode)
        {
            return File.ReadAllBytes(path);
        }

        if (VResourceModule.IsPersistentDataExist(path))
        {
            _downloadedRun.Add(path);
            return VResourceModule.LoadSyncFromPersistentDataPath(path);
        }

        return VResourceModule.LoadSyncFromStreamingAssets(path);
    }

    /// <summary>Whether the module exists yet (without creating it and its Lua state).</summary>
    public static bool HasInstance => S.Instance is not null;

    /// <summary>The downloaded scripts (paths relative to the per-user folder) this run has read so far.</summary>
    public IReadOnlyCollection<string> DownloadedScriptsRun => _downloadedRun;

    /// <summary>The folder of the downloaded scripts, relative to the per-user folder.</summary>
    public static string DownloadedScriptFolder => (AppEngine.GetConfig(ConfigSection, "LuaPath") ?? string.Empty).Trim('/');

    /// <summary>The script's file path relative to a storage root (development mode: the full source path).</summary>
    public string GetScriptRealPath(string scriptRelativePath)
    {
        var luaPath = AppEngine.GetConfig(ConfigSection, "LuaPath") ?? string.Empty;
        var relative = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.lua", luaPath, scriptRelativePath);
        if (IsDevelopMode)
        {
            return VResourceModule.EditorProductFullPath + "/" + relative;
        }

        return relative + (AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt) ?? string.Empty);
    }

    /// <summary>
    /// Script names come from scripts, update files among them: a name is a relative path that
    /// stays inside the script folder, never rooted and without ".." parts.
    /// </summary>
    private static bool StaysInScriptFolder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains('\0') && !name.Split('/').Contains(".."))
        {
            return true;
        }

        Log.Error("Script name leads outside the script folder: {0}", name);
        return false;
    }

    // The storage roots are joined with this path; without a LuaPath it starts with "/", which
    // would name the machine's root instead of a file below the storage root.
    private string LookupPath(string scriptRelativePath)
    {
        var path = GetScriptRealPath(scriptRelativePath);
        return IsDevelopMode ? path : path.TrimStart('/');
    }

    /// <summary>Removes one import cache entry; true when there was one.</summary>
    public bool ClearCache(string uiLuaPath) => _importCache.Remove(uiLuaPath);

    public void ClearAllCache() => _importCache.Clear();

    /// <summary>
    /// Drops the compiled chunks kept by <see cref="CallScript"/>: the next call of each script reads
    /// its file again. For packaged scripts rebuilt while the game runs (development hot reload),
    /// which the kept chunks take as unchanging.
    /// </summary>
    // Not for scripts: development tooling only.
    internal void ForgetCompiledScripts()
    {
        foreach (var (_, chunk) in _compiled.Values)
        {
            chunk.Dispose();
        }

        _compiled.Clear();
    }

    /// <summary>
    /// Copies a downloaded file to its final name, both relative to the per-user data folder.
    /// Paths that lead outside that folder are refused. The destination is written to a
    /// temporary file beside it and renamed over it, so it is always the old or the new file.
    /// </summary>
    public void SaveUpgradeFile(string srcPath, string dstPath)
    {
        var root = DataRoot();
        if (!UserFolder.TryResolve(root, srcPath, out var src, out var why) || !UserFolder.TryResolve(root, dstPath, out var dst, out why))
        {
            Log.Error("SaveUpgradeFile refused: {0} (source {1}, destination {2}); nothing copied", why, srcPath, dstPath);
            return;
        }

        if (!File.Exists(src))
        {
            return;
        }

        var folder = Path.GetDirectoryName(dst)!;
        Directory.CreateDirectory(folder);
        byte[] bytes;
        using (var input = new FileStream(src, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[input.Length];
            var read = 0;
            while (read < bytes.Length)
            {
                var n = input.Read(bytes, read, bytes.Length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            if (read < bytes.Length)
            {
                Array.Resize(ref bytes, read);
            }
        }

        var temp = Path.Combine(folder, "." + Path.GetFileName(dst) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                output.Write(bytes, 0, bytes.Length);
                output.Flush(true);
            }

            File.Move(temp, dst, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        finally
        {
            VResourceModule.PersistentFilesChanged();
        }
    }

    /// <summary>
    /// Deletes downloaded data: every subfolder of the per-user data folder (content, the
    /// installer's record and staging, quarantined copies), and every file directly in it whose
    /// full path does not contain <paramref name="excludePath"/>. The player's own data (preferences,
    /// pictures, shared files, mails, analytics, the push store, logs) is never touched. Links are
    /// removed themselves; what they point to is never touched.
    /// </summary>
    public void ClearDataPath(string excludePath)
    {
        var root = DataRoot();
        if (!Directory.Exists(root))
        {
            return;
        }

        try
        {
            foreach (var dir in Directory.GetDirectories(root))
            {
                if (!UserFolder.IsPlayerData(Path.GetFileName(dir)))
                {
                    UserFolder.DeleteTree(dir);
                }
            }

            ArgumentNullException.ThrowIfNull(excludePath);
            foreach (var file in Directory.GetFiles(root))
            {
                if (!file.Contains(excludePath, StringComparison.Ordinal) && !UserFolder.IsPlayerData(Path.GetFileName(file)))
                {
                    File.Delete(file);
                }
            }
        }
        finally
        {
            VResourceModule.PersistentFilesChanged();
        }
    }

    // The Lua module of one engine; its Lua state goes with the engine.
    private sealed class ModuleState : IDisposable
    {
        public LuaModule? Instance;
        public ScriptExports Exports = ScriptExports.Empty;
        public bool CacheMode = true;

        public void Dispose()
        {
            Instance?._luaEnv.Dispose();
            Instance = null;
        }
    }

    private object?[] Require2(object?[] args)
    {
        if (args.Length == 0 || args[0] is not string name)
        {
            throw new ArgumentException("require2 expects a script name (text), got " + (args.Length == 0 ? "nothing" : args[0]?.GetType().Name ?? "nil"));
        }

        return [Import(name), true];
    }

    private static string DataRoot() => Path.GetFullPath(VResourceModule.GetAppDataPath());

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
