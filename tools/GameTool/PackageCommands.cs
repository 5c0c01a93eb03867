/*
 * Defines "package", which has PackageBuilder make one platform's archive, and "package check",
 * which examines an existing archive. The check uses PackageArchive.List and
 * PackageCheck.Problems, the same pair the builder applies to its own result, so both commands
 * hold an archive to the same rules. Either action returns 0 only for a complete package and 1 for
 * problems or an expected exception.
 */
using System.CommandLine;
using GameTool.Package;

namespace GameTool;

/// <summary>"package": the game as a player installs it, one archive per desktop platform.</summary>
internal static class PackageCommands
{
    public static Command Create()
    {
        var rid = new Option<string>("--rid") { Description = "The platform: " + string.Join(", ", PackageTarget.All.Select(t => t.Rid)) + ".", Required = true };
        var output = new Option<DirectoryInfo>("--out") { Description = "Folder that receives the archive (and its build folders, .build/ and .stage/, kept for the next run).", Required = true };
        var name = new Option<string>("--name") { Description = "The game's name: window title, archive, app bundle.", DefaultValueFactory = _ => PackageTarget.DefaultName };
        var source = new Option<DirectoryInfo?>("--source") { Description = "The source checkout (default: the one around the current folder)." };
        var command = new Command("package", "Builds the game self-contained and compiled ahead of time for one platform, with its content, name and icon, as one archive (.tar.gz for Linux, .zip for Windows, a .app in a .zip for macOS), and checks the archive's files.")
        {
            rid, output, name, source,
        };
        command.SetAction(parse =>
        {
            try
            {
                // A given --source is used as it stands, without a search; the builder then
                // rejects a folder that has no src/App/App.csproj.
                var root = parse.GetValue(source)?.FullName ?? FindSourceRoot();
                new PackageBuilder
                {
                    SourceRoot = root,
                    OutputFolder = parse.GetValue(output)!.FullName,
                    Target = PackageTarget.Of(parse.GetValue(rid)!),
                    Name = parse.GetValue(name)!,
                }.Build();
                // Build throws when publishing fails or the finished archive lacks something, so
                // reaching this line means the archive passed its check.
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                // An unknown --rid arrives here as the ArgumentException of PackageTarget.Of,
                // whose message lists the supported ones.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        var check = new Argument<FileInfo>("archive") { Description = "A package made by 'package'." };
        var checkRid = new Option<string>("--rid") { Description = "The platform it is for.", Required = true };
        // The name option is shared because the name decides the archive's top folder. A package
        // built with another --name must be checked with that same name: by default the check for
        // linux-x64 expects "Scene-Collector-linux-x64/game" and reports entries under a different
        // folder as outside.
        var checkCommand = new Command("check", "Lists a package's files and checks them: executable, the platform's natives and no other's, the content.") { check, checkRid, name };
        checkCommand.SetAction(parse =>
        {
            try
            {
                var target = PackageTarget.Of(parse.GetValue(checkRid)!);
                var archive = parse.GetValue(check)!.FullName;
                // List chooses its reader by file name: ".tar.gz" is read as a compressed tar,
                // anything else as a zip.
                var problems = PackageCheck.Problems(target, parse.GetValue(name)!, PackageArchive.List(archive));
                foreach (var p in problems)
                {
                    Console.Error.WriteLine($"{archive}: {p}");
                }

                Console.WriteLine(problems.Count == 0 ? $"{archive}: a complete {target.Rid} package" : $"{problems.Count} problem(s)");
                return problems.Count == 0 ? 0 : 1;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        command.Subcommands.Add(checkCommand);
        return command;
    }

    /// <summary>
    /// Climbs from the current folder, then from the tool's own folder, and returns the nearest
    /// ancestor (or the start itself) that holds GameHost.slnx. Started in /work/game/tools with
    /// the file in /work/game, it returns /work/game.
    /// </summary>
    private static string FindSourceRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Parent is null at the root of the drive, which ends this climb and moves on to the
            // next start.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        // An IOException, because the action's filter catches that type and turns it into an error
        // line and exit code 1.
        throw new IOException("No source checkout (GameHost.slnx) around the current folder: give --source.");
    }
}
