using System.Diagnostics;
using System.Security;

namespace GameTool.Package;

/// <summary>
/// Makes the player's package of one platform: the app published self-contained for that runtime
/// identifier and compiled ahead of time (ReadyToRun, which cross-compiles from any machine), the
/// content built for that platform beside it, the name and icon, and one archive checked against
/// what it must hold.
/// </summary>
internal sealed class PackageBuilder
{
    public required string SourceRoot { get; init; }

    public required string OutputFolder { get; init; }

    public required PackageTarget Target { get; init; }

    public string Name { get; init; } = PackageTarget.DefaultName;

    public TextWriter Log { get; init; } = Console.Out;

    /// <summary>Builds, lays out, archives and checks; returns the archive's path. Throws on any failure.</summary>
    public string Build()
    {
        var clock = Stopwatch.StartNew();
        var project = Path.Combine(SourceRoot, "src", "App", "App.csproj");
        if (!File.Exists(project))
        {
            throw new IOException($"{SourceRoot} is not a source checkout of the game: no src/App/App.csproj.");
        }

        Directory.CreateDirectory(OutputFolder);
        // Kept between runs: a second package of the same platform builds only what changed.
        var work = Path.Combine(OutputFolder, ".build", Target.Rid);
        var stage = Path.Combine(OutputFolder, ".stage", Target.Rid);
        if (Directory.Exists(stage))
        {
            Directory.Delete(stage, true);
        }

        var app = Path.Combine(stage, Target.AppFolder(Name));
        Directory.CreateDirectory(work);
        var ico = Path.Combine(work, "game.ico");
        File.WriteAllBytes(ico, AppIcon.Ico());

        Log.WriteLine($"package {Target.Rid}: publishing the app (self-contained, ReadyToRun)...");
        Publish(project, work, app, ico);
        foreach (var pdb in Directory.EnumerateFiles(app, "*.pdb", SearchOption.AllDirectories).ToList())
        {
            File.Delete(pdb);
        }

        if (Target.Kind == ArchiveKind.AppBundleZip)
        {
            var contents = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(app))!;
            Directory.CreateDirectory(Path.Combine(contents, "Resources"));
            File.WriteAllBytes(Path.Combine(contents, "Resources", PackageTarget.FileSafe(Name) + ".icns"), AppIcon.Icns());
            File.WriteAllText(Path.Combine(contents, "Info.plist"), InfoPlist());
        }

        var archive = Path.Combine(OutputFolder, Target.ArchiveName(Name));
        var exe = Target.AppFolder(Name) + Target.Executable;
        var natives = Target.Natives.Select(n => Target.AppFolder(Name) + n).ToHashSet(StringComparer.Ordinal);
        PackageArchive.Write(stage, archive, Target.Kind, rel => rel == exe || natives.Contains(rel) || (Target.Kind != ArchiveKind.Zip && rel == Target.AppFolder(Name) + "createdump"));
        Directory.Delete(stage, true);

        var entries = PackageArchive.List(archive);
        var problems = PackageCheck.Problems(Target, Name, entries);
        if (problems.Count > 0)
        {
            throw new InvalidDataException($"{archive} is not a complete {Target.Rid} package:\n  " + string.Join("\n  ", problems));
        }

        Log.WriteLine($"package {Target.Rid}: {archive} ({entries.Count} files, {new FileInfo(archive).Length / (1024 * 1024.0):F1} MiB) in {clock.Elapsed.TotalSeconds:F0} s");
        return archive;
    }

    private void Publish(string project, string work, string app, string ico)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false };
        string[] args =
        [
            "publish", project, "-c", "Release", "-r", Target.Rid, "--self-contained", "true",
            // Its own build folders: the checkout's bin/ and obj/ (restored for this machine only) stay untouched.
            "--artifacts-path", work, "-o", app,
            // The libraries are built for this machine's platform (see Directory.Build.props): as
            // processor-neutral IL they can be referenced from any other's app.
            "-p:PublishReadyToRun=true", "-p:PlatformTarget=AnyCPU", "-p:DebugType=none", "-p:Product=" + Name,
            "-p:ApplicationIcon=" + ico, "-nologo", "-clp:ErrorsOnly",
        ];
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info) ?? throw new IOException("Cannot start " + dotnet);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new IOException($"dotnet publish for {Target.Rid} failed (exit {process.ExitCode}); its errors are above.");
        }
    }

    private string InfoPlist()
    {
        var name = SecurityElement.Escape(Name);
        var file = SecurityElement.Escape(PackageTarget.FileSafe(Name));
        var id = new string(PackageTarget.FileSafe(Name).ToLowerInvariant().Where(char.IsAsciiLetterOrDigit).ToArray());
        return $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>
              <key>CFBundleName</key><string>{name}</string>
              <key>CFBundleDisplayName</key><string>{name}</string>
              <key>CFBundleIdentifier</key><string>com.gamehost.{(id.Length == 0 ? "game" : id)}</string>
              <key>CFBundleExecutable</key><string>{Target.Executable}</string>
              <key>CFBundleIconFile</key><string>{file}.icns</string>
              <key>CFBundlePackageType</key><string>APPL</string>
              <key>CFBundleShortVersionString</key><string>1.0</string>
              <key>CFBundleVersion</key><string>1</string>
              <key>LSMinimumSystemVersion</key><string>12.0</string>
              <key>NSHighResolutionCapable</key><true/>
            </dict>
            </plist>

            """;
    }
}
