/*
 * Builds packages in a temporary folder from each target's own list of required files, archives
 * them, and runs the package check on the listing read back from the archive. Writer, reader and
 * rules are therefore tested as one chain: Stage makes the folder, then Check packs it and returns
 * the problems. The tests start from a complete stage and add a file, delete one or withhold the
 * executable mark, then look for the matching message. The icon test stands apart and walks the
 * bytes of the two icon formats.
 */
using System.Buffers.Binary;
using GameTool.Package;

namespace GameTool.Tests;

/// <summary>The archive writer and the check of a package's files, on small staged folders.</summary>
public sealed class PackageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("package-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>A staged package of the target holding every file it must, plus the extra ones given.</summary>
    private string Stage(PackageTarget target, params string[] extra)
    {
        var stage = Path.Combine(_dir, "stage-" + target.Rid);
        // Required and extra paths are relative to the archive's root and include the package
        // folder, as in "Game-linux-x64/libraylib.so". An extra such as "stray.txt" therefore
        // lands beside that folder.
        foreach (var rel in target.RequiredFiles("Game").Concat(extra))
        {
            var path = Path.Combine(stage, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The files hold only their own path as text. That is enough, because the check is
            // given the archive's listing and not the contents.
            File.WriteAllText(path, rel);
        }

        return stage;
    }

    /// <summary>
    /// Packs the stage and returns the problems found in the archive. The archive stays in the
    /// test's folder under the target's archive name, so a test can list it again afterwards.
    /// </summary>
    private List<string> Check(PackageTarget target, string stage, Func<string, bool>? executable = null)
    {
        var archive = Path.Combine(_dir, target.ArchiveName("Game"));
        // By default only the launcher is marked executable. The slash in front of its name keeps
        // a file that merely ends in the same letters from matching.
        PackageArchive.Write(stage, archive, target.Kind, executable ?? (rel => rel.EndsWith("/" + target.Executable, StringComparison.Ordinal)));
        return PackageCheck.Problems(target, "Game", PackageArchive.List(archive));
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void A_complete_package_passes_and_its_archive_keeps_the_launcher_executable(string rid)
    {
        var target = PackageTarget.Of(rid);
        var stage = Stage(target);
        Assert.Empty(Check(target, stage));
        // Reads the archive that the Check call above has just written, so that call must come
        // first.
        var entries = PackageArchive.List(Path.Combine(_dir, target.ArchiveName("Game")));
        var launcher = entries.Single(e => e.Path == target.AppFolder("Game") + target.Executable);
        Assert.True(launcher.IsExecutable);
        Assert.False(entries.Single(e => e.Path.EndsWith("AppConfigs.txt", StringComparison.Ordinal)).IsExecutable);
    }

    [Theory]
    [InlineData("linux-x64", "Game-linux-x64/raylib.dll", "another platform's native library")]
    [InlineData("linux-x64", "Game-linux-x64/libSkiaSharp.dylib", "another platform's native library")]
    [InlineData("win-x64", "Game-win-x64/libSkiaSharp.so", "another platform's native library")]
    [InlineData("osx-arm64", "Game.app/Contents/MacOS/lua54.dll", "another platform's native library")]
    [InlineData("win-x64", "Game-win-x64/libSkiaSharp.pdb", "debug-symbol file")]
    [InlineData("linux-x64", "Game-linux-x64/runtimes/linux-arm64/native/liblua54.so", "runtimes folder")]
    [InlineData("linux-x64", "stray.txt", "outside Game-linux-x64/")]
    public void A_file_that_does_not_belong_is_named(string rid, string extra, string problem)
    {
        var target = PackageTarget.Of(rid);
        var problems = Check(target, Stage(target, extra));
        // A problem line starts with the path of the offending file and gives the reason after it.
        // One matching line is enough; others may stand beside it.
        Assert.Contains(problems, p => p.StartsWith(extra, StringComparison.Ordinal) && p.Contains(problem, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("linux-x64", "Game-linux-x64/libraylib.so")]
    [InlineData("win-x64", "Game-win-x64/lua54.dll")]
    [InlineData("osx-x64", "Game.app/Contents/MacOS/libSkiaSharp.dylib")]
    [InlineData("osx-arm64", "Game.app/Contents/MacOS/StreamingAssets/Bundles/MacOS/MacOS")]
    [InlineData("osx-arm64", "Game.app/Contents/Info.plist")]
    public void A_missing_file_is_named(string rid, string missing)
    {
        var target = PackageTarget.Of(rid);
        var stage = Stage(target);
        // File.Delete does not complain about a file that is not there. A path the target does not
        // require would still fail the test, because no "missing" line would then name it.
        File.Delete(Path.Combine(stage, missing));
        Assert.Contains($"missing {missing}", Check(target, stage));
    }

    [Fact]
    public void A_launcher_not_marked_executable_is_a_problem_where_the_mode_counts()
    {
        var linux = PackageTarget.Of("linux-x64");
        // The predicate marks nothing, so the package is complete except for the launcher's mode.
        Assert.Contains("Game-linux-x64/game is not marked executable", Check(linux, Stage(linux), _ => false));
    }

    [Fact]
    public void An_unknown_platform_names_the_supported_ones()
    {
        // Both the system and the processor must be supported: linux and arm64 each occur in a
        // valid name, but not together.
        var e = Assert.Throws<ArgumentException>(() => PackageTarget.Of("linux-arm64"));
        Assert.Contains("linux-x64, win-x64, osx-x64, osx-arm64", e.Message);
    }

    [Fact]
    public void The_icon_files_hold_their_png_images_where_their_headers_say()
    {
        var ico = AppIcon.Ico();
        // The image count sits at byte 4 and must be 1. The single directory entry starts at byte
        // 6, which puts its size field at 14 and its offset field at 18.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(ico.AsSpan(14));
        var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(ico.AsSpan(18));
        // The image must run exactly to the end of the file, with no bytes left over or cut off.
        Assert.Equal(ico.Length, offset + size);
        Assert.True(ico.AsSpan(offset).StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']));

        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // This format stores numbers big-endian, unlike the one above, and its length field counts
        // the whole file, header included.
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each chunk's length includes its own 8-byte header, so adding it leads to the next
        // chunk: a chunk of 108 bytes at 8 is followed by one at 116. The image starts 8 bytes
        // into the chunk.
        for (var at = 8; at < icns.Length; at += (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4)))
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            Assert.True(icns.AsSpan(at + 8).StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']));
        }

        // The order of the chunks is checked along with their types.
        Assert.Equal(["ic07", "ic08", "ic09"], types);
    }
}
