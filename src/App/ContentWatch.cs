/*
 * Watches a content folder, rebuilds what changed with an external tool and passes the result to
 * the running game. Watcher events go through Note into _pending and release _signal; the
 * background Loop waits for a pause, filters the paths and calls Rebuild. Rebuild works in a
 * temporary folder and only lists copies and deletes; the game's in-app root is written in a
 * callback posted to the engine, which then calls ContentHotReload.Apply. PrepareShadow runs once
 * beside the loop, and asset builds wait for it. Dispose stops both tasks and removes the
 * temporary folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Platform.Engine;
using Quillon;
using Vortel;

namespace App;

/// <summary>
/// "--dev --watch": watches content/ of the source checkout the app was built from. A change
/// reruns the content build steps it concerns (scripts, tables and texts, bundles) into a work
/// folder, with the content tool the build uses; only a build that succeeds reaches the game's
/// in-app root, and then the game takes it in (<see cref="ContentHotReload"/>). A build that
/// fails is shown in the dev overlay and the log, and the game keeps what it had.
/// </summary>
internal sealed class ContentWatch : IDisposable
{
    /// <summary>
    /// Silence needed after the last event before a build starts. Each event restarts the wait:
    /// events at 0, 100 and 200 ms lead to a build at about 320 ms.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(120);
    /// <summary>
    /// Limit for one run of the tool, not for a whole rebuild, which can run it once each for
    /// scripts, tables and bundles.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(120);

    private readonly Engine _engine;
    private readonly string _content;
    private readonly string _tool;
    private readonly string _inApp;
    private readonly string _platform;
    /// <summary>
    /// Temporary folder: "src" holds the copy of the content that bundles are built from, "out" the
    /// results of the tool.
    /// </summary>
    private readonly string _work;
    private readonly FileSystemWatcher _watcher;
    /// <summary>
    /// Used as a set; the bool means nothing. Keys are paths relative to the content folder with
    /// forward slashes, added by watcher callbacks and removed by the loop.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _pending = new(StringComparer.Ordinal);
    /// <summary>
    /// Released once for each noted event, so its count can exceed the number of distinct pending
    /// paths.
    /// </summary>
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Completes when the copy and the first bundle build are done. If that failed, awaiting it
    /// throws the same exception again, so a later asset change reports the failure.
    /// </summary>
    private readonly Task _shadowReady;
    private readonly Task _loop;

    private ContentWatch(Engine engine, string content, string tool, string platform)
    {
        _engine = engine;
        _content = content;
        _tool = tool;
        _inApp = engine.App.StreamingAssetsPath;
        _platform = platform;
        _work = Directory.CreateTempSubdirectory("gamehost-watch-").FullName;
        _watcher = new FileSystemWatcher(_content) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        // A rename counts as two changes: the old name so that what was built from it goes away,
        // the new one so that it gets built.
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath);
            Note(e.FullPath);
        };
        // Events are switched on before the shadow copy starts, so a file saved while the copy
        // runs is still noted and copied again later.
        _watcher.EnableRaisingEvents = true;
        // Assigned before the loop starts, since Rebuild awaits this field.
        _shadowReady = Task.Run(PrepareShadow);
        _loop = Task.Run(Loop);
    }

    /// <summary>The content folder watched.</summary>
    public string ContentFolder => _content;

    /// <summary>
    /// Starts watching <paramref name="contentFolder"/> (default: the checkout's content/) for the app
    /// built from a source checkout; null (with the reason) otherwise.
    /// </summary>
    public static ContentWatch? TryStart(Engine engine, string? contentFolder, out string? problem)
    {
        // Checks for a checkout, a built tool and a content folder in that order; the first one
        // missing sets the problem and returns null. On success watching has already begun, and
        // the caller has to dispose the result.
        problem = null;
        var root = SourceRoot();
        if (root is null)
        {
            problem = "--watch needs the game built from a source checkout (this build does not know one; a package never does).";
            return null;
        }

        // The content tool of the same configuration as the app (bin/<cfg>/net10.0), else any built one.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";
        // The first path that exists wins. With the configuration "Release" the order is Release,
        // Debug, Release; the repeat does no harm.
        var tool = new[] { config, "Debug", "Release" }
            .Select(c => Path.Combine(root, "tools", "GameTool", "bin", c, "net10.0", "gametool.dll"))
            .FirstOrDefault(File.Exists);
        if (tool is null)
        {
            problem = $"--watch needs the content tool built (dotnet build {Path.Combine(root, "tools", "GameTool")}).";
            return null;
        }

        var content = Path.GetFullPath(contentFolder ?? Path.Combine(root, "content"));
        if (!Directory.Exists(Path.Combine(content, "Lua")))
        {
            problem = $"--watch: {content} is not a content folder (no Lua/ in it).";
            return null;
        }

        return new ContentWatch(engine, content, tool, VResourceModule.GetBuildPlatformName());
    }

    /// <summary>
    /// The checkout path is read from the assembly's metadata, and is accepted only while the
    /// solution file is still there, so a moved or deleted checkout gives null.
    /// </summary>
    private static string? SourceRoot()
    {
        var recorded = typeof(ContentWatch).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SourceRoot")?.Value;
        return recorded is { Length: > 0 } && File.Exists(Path.Combine(recorded, "GameHost.slnx")) ? recorded : null;
    }

    private void Note(string fullPath)
    {
        // Forward slashes on every platform, because the later tests compare with prefixes such as
        // "Lua/".
        var rel = Path.GetRelativePath(_content, fullPath).Replace('\\', '/');
        // Editors' swap and backup files are not content.
        var name = Path.GetFileName(rel);
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return;
        }

        // Stored before the release, so the loop finds the path when it wakes. Several events for
        // one file collapse into one key.
        _pending[rel] = true;
        _signal.Release();
    }

    private async Task Loop()
    {
        var token = _stop.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                // Waits without a time limit for the first event; only the wait that follows uses
                // the quiet period.
                await _signal.WaitAsync(token);
                // Saving is often several events (truncate, write, rename): wait until they stop.
                while (await _signal.WaitAsync(Quiet, token))
                {
                }

                var changed = new List<string>();
                foreach (var c in _pending.Keys.ToList())
                {
                    // Removed before the build, so a file saved again while it is being built is
                    // added anew and leads to another round.
                    _pending.TryRemove(c, out _);
                    // Only what the build reads: scripts, tables, content assets (not an editor's temporary files beside them).
                    if (Relevant(c))
                    {
                        changed.Add(c);
                    }
                }

                if (changed.Count > 0)
                {
                    // Awaited, so two rebuilds never share the work folder at the same time.
                    await Rebuild(changed, token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// "Lua/ui/main.lua" passes and "Lua/notes.txt" does not. Under Setting/ a name without a dot
    /// passes too, which lets folder names through. Elsewhere anything that is not an existing
    /// folder passes, so a deleted file still counts.
    /// </summary>
    private bool Relevant(string rel)
    {
        if (rel.StartsWith("Lua/", StringComparison.Ordinal))
        {
            return rel.EndsWith(".lua", StringComparison.Ordinal);
        }

        if (rel.StartsWith("Setting/", StringComparison.Ordinal))
        {
            return rel.EndsWith(".tsv", StringComparison.Ordinal) || !Path.GetFileName(rel).Contains('.');
        }

        return !Directory.Exists(Path.Combine(_content, rel));
    }

    /// <summary>
    /// Builds each kind of content that changed, then posts the update to the engine. Any build
    /// failure returns before that post, so the files already listed in copies and deletes are
    /// never applied.
    /// </summary>
    private async Task Rebuild(List<string> changed, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        var scripts = changed.Where(c => c.StartsWith("Lua/", StringComparison.Ordinal) && c.EndsWith(".lua", StringComparison.Ordinal)).ToList();
        var tables = changed.Where(c => c.StartsWith("Setting/", StringComparison.Ordinal)).ToList();
        // Assets are what lies outside Lua/, Setting/ and Resources/. A path under Resources/ ends
        // up in none of the three lists and starts no tool run.
        var assets = changed.Where(c => !c.StartsWith("Lua/", StringComparison.Ordinal) && !c.StartsWith("Setting/", StringComparison.Ordinal)
            && !c.StartsWith("Resources/", StringComparison.Ordinal) && !Directory.Exists(Path.Combine(_content, c))).ToList();
        var copies = new List<(string From, string To)>();
        var deletes = new List<string>();
        try
        {
            if (scripts.Count > 0)
            {
                // Runs before the tool, so a syntax error stops the build without waiting for the
                // packing.
                CheckSyntax();
                var lua = Fresh("Lua");
                // Packs the whole Lua folder even for one changed script: Mirror lists every
                // in-app file without a counterpart in the output for deletion, so a partial
                // output would remove the other scripts.
                Run(token, "lua", "pack", Path.Combine(_content, "Lua"), lua, "--ext", ".bytes", "--config", ConfigFile, "--encrypt");
                Mirror(lua, Path.Combine(_inApp, "Lua"), copies, deletes);
            }

            if (tables.Count > 0)
            {
                // The tables are built as a full set for the same reason.
                var setting = Fresh("Setting");
                Run(token, "table", "build", Path.Combine(_content, "Setting"), setting, "--config", ConfigFile);
                Mirror(setting, Path.Combine(_inApp, "Setting"), copies, deletes);
            }

            if (assets.Count > 0)
            {
                // The copy must be complete before single files in it are replaced, and the first
                // bundle build must not overlap with this one.
                await _shadowReady.WaitAsync(token);
                // A file made and removed between two builds (an editor's temporary copy) changes nothing.
                assets.RemoveAll(a => !File.Exists(Path.Combine(_content, a)) && !File.Exists(Path.Combine(_work, "src", a)));
                // Brings the copy in line with the content: existing files are overwritten,
                // vanished ones removed. Pictures and sounds that only the tool made stay in
                // place.
                foreach (var a in assets)
                {
                    var from = Path.Combine(_content, a);
                    var to = Path.Combine(_work, "src", a);
                    if (File.Exists(from))
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(from, to, true);
                    }
                    else if (File.Exists(to))
                    {
                        File.Delete(to);
                    }
                }

                BuildBundles(token);
                Mirror(Path.Combine(_work, "out", "Bundles", _platform), Path.Combine(_inApp, "Bundles", _platform), copies, deletes);
            }
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException or Platform.Lua.LuaScriptException)
        {
            var message = e.Message.Trim();
            _engine.Post(() =>
            {
                Log.Error("Hot reload: the content build failed; the game keeps the last good version.\n{0}", message);
                SetNotice("Content build failed:\n" + message);
            });
            return;
        }

        // Drops paths that led to no build, so the log names only what was rebuilt. This relies on
        // assets having been trimmed above.
        changed.RemoveAll(c => !scripts.Contains(c) && !tables.Contains(c) && !assets.Contains(c));
        // The last flag marks changed texts: a table under Setting/I18N/ sets both flags, while
        // another table sets only the one before it, unless its path contains "LocalizationTexts".
        var change = new ContentChange(scripts, assets, tables.Count > 0, tables.Any(t => t.StartsWith("Setting/I18N/", StringComparison.Ordinal) || t.Contains("LocalizationTexts", StringComparison.Ordinal)));
        var built = clock.ElapsedMilliseconds;
        // Copies, deletes and the reload share one callback, so Apply runs only after all files
        // are in place.
        _engine.Post(() =>
        {
            foreach (var (from, to) in copies)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, true);
            }

            foreach (var d in deletes)
            {
                File.Delete(d);
            }

            // Clears the message of an earlier failed build, now that one has succeeded.
            SetNotice(null);
            var windows = ContentHotReload.Apply(change);
            Log.Info("Hot reload: {0} built in {1} ms ({2} files updated); windows reloaded: {3}",
                string.Join(", ", changed), built, copies.Count + deletes.Count, windows.Count == 0 ? "none" : string.Join(", ", windows));
        });
    }

    /// <summary>
    /// Taken from the watched folder rather than the in-app root, and passed to both the script and
    /// the table step.
    /// </summary>
    private string ConfigFile => Path.Combine(_content, "Resources", "AppConfigs.txt");

    /// <summary>
    /// Compiles every script (without running it) so a syntax error stops the build with its file
    /// and line, also one left from an earlier failed save while another script changes.
    /// </summary>
    private void CheckSyntax()
    {
        using var lua = new Platform.Lua.LuaHost();
        var root = Path.Combine(_content, "Lua");
        // Sorted so that with several broken scripts the same one is reported each time.
        foreach (var path in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The script's path without its extension, so "ui/main.lua" is loaded under the name
            // "ui/main".
            var chunk = Path.GetRelativePath(root, path).Replace('\\', '/')[..^".lua".Length];
            lua.Load(File.ReadAllBytes(path), chunk).Dispose();
        }
    }

    /// <summary>
    /// Deletes the previous output and returns the path without creating it. Otherwise the output
    /// of a removed script or table would survive there and Mirror would keep its in-app copy.
    /// </summary>
    private string Fresh(string name)
    {
        var dir = Path.Combine(_work, "out", name);
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }

        return dir;
    }

    // The bundles are built from a copy of content/ that also holds the pictures and sounds the
    // tool draws (made once): drawing them again for every change would take seconds.
    private void PrepareShadow()
    {
        var src = Path.Combine(_work, "src");
        foreach (var file in Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(src, Path.GetRelativePath(_content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }

        // Runs after the copy and writes into the same folder, so the build that follows finds
        // source files and drawn files together.
        Run(_stop.Token, "bundle", "generate", "--out", src);
        BuildBundles(_stop.Token);
        _engine.Post(() => Log.Info("Hot reload: templates and pictures can be rebuilt now"));
    }

    /// <summary>
    /// The output lands under out/Bundles and the platform name, the folder Rebuild passes to
    /// Mirror, so the two have to change together. Unlike the script and table outputs, it is not
    /// emptied between builds.
    /// </summary>
    private void BuildBundles(CancellationToken token) =>
        Run(token, "bundle", "build", Path.Combine(_work, "src"), "--out", Path.Combine(_work, "out"), "--platform", _platform, "--ext", ".bytes", "--bundles-folder", "Bundles", "--no-progress");

    /// <summary>Lists what makes <paramref name="to"/> the same as <paramref name="from"/>: changed or new files, and files gone.</summary>
    private static void Mirror(string from, string to, List<(string From, string To)> copies, List<string> deletes)
    {
        // Only fills the two lists and touches no file. With a and b built, and an equal b and a c
        // in place, it lists a to copy and c to delete. A missing source folder counts as empty,
        // so every target file is listed for deletion.
        var built = Directory.Exists(from)
            ? Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(from, f)).ToHashSet()
            : [];
        foreach (var rel in built)
        {
            var target = Path.Combine(to, rel);
            // Unchanged files are left out, which keeps the update and the logged file count
            // small.
            if (!File.Exists(target) || !SameBytes(Path.Combine(from, rel), target))
            {
                copies.Add((Path.Combine(from, rel), target));
            }
        }

        if (Directory.Exists(to))
        {
            deletes.AddRange(Directory.EnumerateFiles(to, "*", SearchOption.AllDirectories).Where(f => !built.Contains(Path.GetRelativePath(to, f))));
        }
    }

    private static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        // Comparing lengths first avoids reading and hashing files that cannot be equal.
        if (fa.Length != fb.Length)
        {
            return false;
        }

        using var sa = fa.OpenRead();
        using var sb = fb.OpenRead();
        return SHA256.HashData(sa).AsSpan().SequenceEqual(SHA256.HashData(sb));
    }

    /// <summary>
    /// Runs the content tool and blocks until it ends; a timeout or a nonzero exit code becomes a
    /// ContentBuildException. At least two arguments are needed, as the timeout message names the
    /// first two.
    /// </summary>
    private void Run(CancellationToken token, params string[] args)
    {
        // Reuses the dotnet executable that runs the app, if there is one; an app started by its
        // own launcher relies on "dotnet" being found by name.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(_tool);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new ContentBuildException("Cannot start the content tool.");
        // Both streams are read while the tool runs; a tool stuck on a full pipe would otherwise
        // never exit and would run into the timeout.
        var output = process.StandardOutput.ReadToEndAsync(token);
        var error = process.StandardError.ReadToEndAsync(token);
        if (!process.WaitForExit(StepTimeout))
        {
            // True ends the processes the tool started as well.
            process.Kill(true);
            throw new ContentBuildException($"{args[0]} {args[1]} took longer than {StepTimeout.TotalSeconds:F0} s and was stopped.");
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            // Error output comes first, so it is what remains when a long text is cut to 2000
            // characters.
            var text = (error.Result + "\n" + output.Result).Trim();
            throw new ContentBuildException(text.Length > 2000 ? text[..2000] + "…" : text);
        }
    }

    /// <summary>
    /// Null clears the notice. Called from posted callbacks only, and does nothing when there is no
    /// render watcher.
    /// </summary>
    private void SetNotice(string? text)
    {
        if (AppEngine.HasRenderWatcher)
        {
            AppEngine.RenderWatcher.Notice = text;
        }
    }

    /// <summary>
    /// The order matters: first no new events, then the cancellation, then up to five seconds for
    /// the tasks to finish, and only then the removal of the folder they work in.
    /// </summary>
    public void Dispose()
    {
        _watcher.Dispose();
        _stop.Cancel();
        try
        {
            // Throws when either task failed or was cancelled, which is expected at shutdown and
            // therefore ignored.
            Task.WaitAll([_loop, _shadowReady], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        try
        {
            // If a file is still in use the deletion fails with an IOException, and the temporary
            // folder stays behind.
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Marks a failed tool step so that Rebuild can tell it from unexpected errors; its message is
    /// shown in the overlay and the log.
    /// </summary>
    private sealed class ContentBuildException(string message) : Exception(message);
}
