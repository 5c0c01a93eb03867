/*
 * Defines the "bundle" command and its four subcommands, which build, list, check and generate
 * asset bundles. A build runs ContentBundler in memory, brings the target folder in line with the
 * result through Write, and records a fingerprint so that an unchanged build can be skipped next
 * time. Build, inspect and generate run inside Run, which turns expected exceptions into error
 * lines and exit code 1. Verify returns its own exit code, because its problems are results and
 * not exceptions.
 */
using System.CommandLine;
using GameTool.Bundles;
using GameTool.Generate;
using Platform.Engine;

namespace GameTool;

/// <summary>"bundle build|inspect|verify|generate": the bundle folder of the in-app root.</summary>
internal static class BundleCommands
{
    public static Command Create()
    {
        var bundle = new Command("bundle", "Asset bundles: build them from content, inspect one, verify a built folder.");
        bundle.Subcommands.Add(BuildCommand());
        bundle.Subcommands.Add(InspectCommand());
        bundle.Subcommands.Add(VerifyCommand());
        bundle.Subcommands.Add(GenerateCommand());
        return bundle;
    }

    /// <summary>
    /// Makes a new option on each call, so build and verify each own one, while the shared default
    /// keeps both looking in the same folder.
    /// </summary>
    private static Option<string> BundlesFolderOption() => new("--bundles-folder")
    {
        Description = "Folder of the bundles inside the root (configuration StreamingBundlesFolderName).",
        DefaultValueFactory = _ => "Bundles",
    };

    private static Command BuildCommand()
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "Content folder (Resources, Lua and Setting are left to their own steps)." };
        var output = new Option<DirectoryInfo>("--out") { Description = "In-app root that receives <bundles-folder>/<platform>/.", Required = true };
        var platform = new Option<string>("--platform") { Description = "Build platform name (Linux, Windows, MacOS, Android, iOS; quality suffix included).", Required = true };
        var ext = new Option<string>("--ext") { Description = "Bundle extension (configuration AssetBundleExt).", DefaultValueFactory = _ => ".bytes" };
        var folder = BundlesFolderOption();
        var noProgress = new Option<bool>("--no-progress") { Description = "No progress bar on standard error." };
        var generated = new Option<bool>("--generated") { Description = "Also bundle the pictures and sounds the tool draws and synthesizes itself (Art/, Audio/)." };
        var state = new Option<FileInfo?>("--state") { Description = "A file that records what the last build read and wrote; when nothing has changed since, the build is skipped." };
        var command = new Command("build", "Builds one bundle per asset (its path plus the extension, lower case) and the manifest archive; unchanged files are not rewritten, stale ones are removed.")
        {
            content, output, platform, ext, folder, noProgress, generated, state,
        };
        command.SetAction(parse => Run(() =>
        {
            // With --out app and --platform Linux the target is app/Bundles/Linux. Write deletes
            // whatever it does not know in there, so the platform part also keeps the builds of
            // other platforms apart.
            var target = Path.Combine(parse.GetValue(output)!.FullName, parse.GetValue(folder)!, parse.GetValue(platform)!);
            var contentRoot = parse.GetValue(content)!.FullName;
            var stateFile = parse.GetValue(state)?.FullName;
            // Holds the settings that change the output, so another extension or --generated leads
            // to a new build. Platform and bundle folder are covered by the target path;
            // --no-progress is left out because it changes no file.
            var options = string.Join('\n', contentRoot, target, parse.GetValue(ext), parse.GetValue(generated));
            // The target is fingerprinted along with the content, so the check covers what the
            // last build wrote as well as what it read.
            if (BuildState.IsCurrent(stateFile, BuildState.Fingerprint(options, [contentRoot, target])))
            {
                Console.WriteLine($"bundle build: up to date -> {target}");
                return;
            }

            // The bar goes to standard error, which leaves standard output with the result line
            // alone.
            var bar = parse.GetValue(noProgress) ? null : new ProgressBar(Console.Error);
            var bundler = new ContentBundler
            {
                ContentRoot = parse.GetValue(content)!.FullName,
                Platform = parse.GetValue(platform)!,
                Extension = parse.GetValue(ext)!,
                Progress = bar is null ? null : bar.Report,
                Generated = parse.GetValue(generated) ? GeneratedContent.All() : new Dictionary<string, byte[]>(),
            };
            // The bundler is not given the target and returns the bytes, so an exception here
            // leaves the folder as it was.
            var result = bundler.Build();
            bar?.Done();
            var written = Write(target, result, parse.GetValue(platform)!);
            Console.WriteLine($"bundle build: {result.Bundles.Count} bundles + manifest -> {target} ({written} written)");
            // The fingerprint is taken again because Write may have changed the target; the
            // earlier one would describe the folder before the build. After an exception this line
            // is not reached, so the failed build is not recorded as current.
            BuildState.Save(stateFile, BuildState.Fingerprint(options, [contentRoot, target]));
            // A cycle is only a warning here and the exit code stays 0. Repeating the first name
            // closes the loop in the text, so a cycle of a and b prints as a -> b -> a.
            foreach (var cycle in result.Table.Cycles)
            {
                Console.Error.WriteLine($"warning: dependency cycle: {string.Join(" -> ", cycle)} -> {cycle[0]}");
            }
        }));
        return command;
    }

    private static Command GenerateCommand()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder that receives the generated files under their content paths.", Required = true };
        var command = new Command("generate", "Writes the pictures and sounds that \"build --generated\" bundles, as plain files to look at or listen to.") { output };
        // Existing files of the same name are overwritten and others in the folder stay, unlike in
        // a build, which clears its target of stale files.
        command.SetAction(parse => Run(() =>
        {
            var root = parse.GetValue(output)!.FullName;
            var all = GeneratedContent.All();
            foreach (var (path, bytes) in all)
            {
                var file = Path.Combine(root, path);
                // The keys are content paths with folders in them, and WriteAllBytes does not
                // create folders.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }

            Console.WriteLine($"bundle generate: {all.Count} files -> {root}");
        }));
        return command;
    }

    /// <summary>
    /// Makes the target hold exactly the bundles and the manifest, and returns how many files had
    /// to be written. A second run with the same result returns 0.
    /// </summary>
    private static int Write(string target, ContentBundler.Result result, string platform)
    {
        Directory.CreateDirectory(target);
        // Holds full paths, and the sweep below also compares full paths, so both sides are
        // spelled alike. Case counts, because the comparison is ordinal.
        var expected = new HashSet<string>(StringComparer.Ordinal);
        var written = 0;
        // The manifest archive is written like a bundle, under the platform's own name:
        // Bundles/Linux/Linux for Linux.
        foreach (var (name, bytes) in result.Bundles.Select(b => (b.Name, b.Bytes)).Append((platform, result.Manifest)))
        {
            var path = Path.GetFullPath(Path.Combine(target, name));
            // Must come before the skip below, or unchanged files would be deleted by the sweep.
            expected.Add(path);
            // Comparing the content first keeps the timestamp of an unchanged file.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The bytes go to a neighbouring file that is then renamed over the old one, so a
            // write that stops half way does not leave a cut-off bundle under the real name.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
            written++;
        }

        // Bundles of assets that are gone would otherwise linger in the in-app root.
        foreach (var file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories))
        {
            // This also removes a .tmp left by an interrupted run. Any foreign file under the
            // target goes too, so nothing else may be kept there; emptied folders remain.
            if (!expected.Contains(Path.GetFullPath(file)))
            {
                File.Delete(file);
            }
        }

        return written;
    }

    private static Command InspectCommand()
    {
        var file = new Argument<FileInfo>("file") { Description = "A bundle or a manifest archive." };
        var command = new Command("inspect", "Lists a bundle's assets, their types and sizes, and its dependencies (for a manifest archive: the whole table).") { file };
        command.SetAction(parse => Run(() =>
        {
            var f = parse.GetValue(file)!;
            if (!f.Exists)
            {
                // FileNotFoundException is an IOException, so Run prints this message and returns
                // 1.
                throw new FileNotFoundException($"{f.FullName}: no such file.");
            }

            var bytes = File.ReadAllBytes(f.FullName);
            // A null index means the file could not be read as a bundle, and the reason from
            // ReadIndex is put behind the path.
            var index = AssetBundle.ReadIndex(bytes, out var error) ?? throw new InvalidDataException($"{f.FullName}: {error}");
            Console.WriteLine($"bundle: {index.Name}{(index.IsSceneBundle ? " (scene bundle)" : string.Empty)}, {bytes.Length} bytes");
            Console.WriteLine($"hash: {AssetBundleBuilder.Hash(bytes)}");
            Console.WriteLine(index.IsSceneBundle ? "scenes:" : "assets:");
            using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bytes), System.IO.Compression.ZipArchiveMode.Read);
            // An entry named by the index but absent from the archive counts as 0 bytes, so the
            // listing goes on.
            long SizeOf(string entry) => zip.GetEntry(entry)?.Length ?? 0;
            foreach (var a in index.Assets)
            {
                // The payload's size as stored uncompressed; an atlas's texture and other extras beside it.
                var extra = a.Extra is { Count: > 0 } ? $"\t+{a.Extra.Count} extra ({a.Extra.Sum(SizeOf)} bytes)" : string.Empty;
                Console.WriteLine($"  {a.Name}\t{a.Type}\t{SizeOf(a.Entry)} bytes{extra}");
            }

            Console.WriteLine("dependencies:" + (index.Dependencies.Count == 0 ? " none" : string.Empty));
            foreach (var d in index.Dependencies)
            {
                Console.WriteLine($"  {d}");
            }

            // The error is ignored because an ordinary bundle has no manifest; the table is then
            // simply left out.
            if (AssetBundle.ReadManifest(bytes, out _) is { } manifest)
            {
                Console.WriteLine("manifest:");
                foreach (var name in manifest.GetAllAssetBundles())
                {
                    // Lists only direct dependencies; those further down show up on the lines of
                    // the bundles in between.
                    var deps = manifest.GetDirectDependencies(name);
                    Console.WriteLine($"  {name}\t{manifest.GetAssetBundleHash(name)}{(deps.Length > 0 ? "\t-> " + string.Join(", ", deps) : string.Empty)}");
                }

                foreach (var cycle in manifest.Cycles)
                {
                    Console.WriteLine($"  cycle: {string.Join(" -> ", cycle)} -> {cycle[0]}");
                }
            }
        }));
        return command;
    }

    private static Command VerifyCommand()
    {
        var root = new Argument<DirectoryInfo>("root") { Description = "In-app root holding <bundles-folder>/<platform>/." };
        var platform = new Option<string?>("--platform") { Description = "Platform folder to check (default: every one)." };
        var folder = BundlesFolderOption();
        var command = new Command("verify", "Checks that every bundle the manifest names exists and matches its hash, and that the dependency table has no cycle.") { root, platform, folder };
        // Does not go through Run, whose action has no way to report a failure other than an
        // exception.
        command.SetAction(parse =>
        {
            var bundles = Path.Combine(parse.GetValue(root)!.FullName, parse.GetValue(folder)!);
            if (!Directory.Exists(bundles))
            {
                Console.Error.WriteLine($"error: {bundles}: no bundle folder.");
                return 1;
            }

            // A platform given by name is passed on even if its folder is missing, so the verifier
            // has to report that. Otherwise all subfolders are taken, sorted so that the output
            // order is stable.
            var platforms = parse.GetValue(platform) is { } p ? [p] : Directory.GetDirectories(bundles).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();
            // Having nothing to check counts as a failure, so an empty bundle folder cannot pass.
            var failed = platforms.Length == 0;
            if (failed)
            {
                Console.Error.WriteLine($"error: {bundles}: no platform folder.");
            }

            foreach (var name in platforms)
            {
                // The name is passed besides the path because the manifest archive inside the
                // folder is called after the platform.
                var (problems, count) = BundleVerifier.Verify(Path.Combine(bundles, name), name);
                foreach (var problem in problems)
                {
                    Console.Error.WriteLine("error: " + problem);
                }

                Console.WriteLine($"bundle verify: {name}: {count} bundles, {problems.Count} problems");
                // Adds to the earlier result, so one bad platform fails the run while the
                // remaining ones are still checked.
                failed |= problems.Count > 0;
            }

            return failed ? 1 : 0;
        });
        return command;
    }

    /// <summary>
    /// Gives exit code 0 when the action returns and 1 for content faults and the listed exception
    /// types. Other exceptions pass through with their stack trace, as they point to a bug and not
    /// to bad input.
    /// </summary>
    private static int Run(Action action)
    {
        try
        {
            action();
            return 0;
        }
        catch (ContentFaults faults)
        {
            foreach (var line in faults.Lines)
            {
                Console.Error.WriteLine(line);
            }

            Console.Error.WriteLine("bundle build: " + faults.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>A one-line bar on a terminal; a line every tenth of the way when the stream is redirected.</summary>
    private sealed class ProgressBar(TextWriter writer)
    {
        private readonly bool _interactive = !Console.IsErrorRedirected;
        /// <summary>
        /// Starts at -1 so that the first report, in tenth 0, already prints a line.
        /// </summary>
        private int _lastTenth = -1;

        public void Report(int done, int total, string name)
        {
            const int width = 30;
            // Whole-number division rounds down: 5 of 20 gives 5 * 30 / 20 = 7 marks and 23 dots.
            // A total of 0 shows a full bar instead of dividing by zero. done must not exceed
            // total, or the count of dots would be negative and the string constructor would
            // throw.
            var filled = total == 0 ? width : done * width / total;
            var line = $"[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} {name}";
            if (_interactive)
            {
                // The carriage return goes back to the start of the line, and padding to 100
                // characters wipes out what a longer name left there.
                writer.Write("\r" + (line.Length > 100 ? line[..100] : line.PadRight(100)));
                return;
            }

            // With 25 bundles, 2 done gives 20 / 25 = 0 and 3 done gives 30 / 25 = 1, so the
            // second line appears at the third bundle. A log thus gets at most 11 lines as long as
            // done only rises.
            var tenth = total == 0 ? 10 : done * 10 / total;
            if (tenth != _lastTenth)
            {
                _lastTenth = tenth;
                writer.WriteLine(line);
            }
        }

        public void Done()
        {
            // The interactive bar leaves the cursor on its own line, so later output would run
            // into it; redirected lines have already ended.
            if (_interactive)
            {
                writer.WriteLine();
            }
        }
    }
}
