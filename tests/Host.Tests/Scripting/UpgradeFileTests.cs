/*
 * Pins down how downloaded files are saved into the persistent data folder and how that folder is
 * cleared. Put lays out files below the folder, the module's SaveUpgradeFile or ClearDataPath
 * runs, and the test inspects the disk and the engine's error log. A second temporary folder
 * outside holds files that neither call may reach or change, whether through dotted paths or
 * through links.
 */
using Quillon;

namespace Host.Tests.Scripting;

public sealed class UpgradeFileTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly string _outside = Directory.CreateTempSubdirectory("lua-outside-").FullName;

    public void Dispose()
    {
        _f.Dispose();
        Directory.Delete(_outside, true);
    }

    /// <summary>
    /// The tests put the same kind of relative path through this helper as they pass to the module,
    /// so both name the same file.
    /// </summary>
    private string Data(string relative) => Path.Combine(_f.Persistent, relative);

    private void Put(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Data(relative))!);
        File.WriteAllText(Data(relative), text);
    }

    [Fact]
    public void Save_replaces_a_longer_file_exactly_and_creates_folders()
    {
        // The new content is shorter than the old, so leftover bytes would show if the destination
        // were overwritten in place without being cut.
        Put("download/A.tmp", "new");
        Put("Lua/A.lua.bytes", "the old and much longer content");
        _f.Module.SaveUpgradeFile("download/A.tmp", "Lua/A.lua.bytes");
        Assert.Equal("new", File.ReadAllText(Data("Lua/A.lua.bytes")));
        // Saving copies: the source stays where it was.
        Assert.True(File.Exists(Data("download/A.tmp")));

        _f.Module.SaveUpgradeFile("download/A.tmp", "Lua/UI/Deep/B.lua.bytes");
        Assert.Equal("new", File.ReadAllText(Data("Lua/UI/Deep/B.lua.bytes")));
        // A.tmp is the test's own source; a different .tmp file would be an intermediate file left
        // behind by the save.
        Assert.DoesNotContain(Directory.GetFiles(_f.Persistent, "*", SearchOption.AllDirectories), f => f.EndsWith(".tmp") && !f.EndsWith("A.tmp"));
    }

    [Fact]
    public void A_saved_file_wins_at_the_next_lookup_and_a_cleared_one_is_gone()
    {
        const string rel = "Setting/T.bytes";
        // Looking the file up before it exists matters: this miss must not be remembered once the
        // file has been saved.
        Assert.Equal(Vortel.GetResourceFullPathType.Invalid, Vortel.VResourceModule.GetResourceFullPath(rel, false, out _, false));
        Put("download/T.tmp", "new");
        _f.Module.SaveUpgradeFile("download/T.tmp", rel);
        Assert.Equal(Vortel.GetResourceFullPathType.InDocument, Vortel.VResourceModule.GetResourceFullPath(rel, false, out _, false));
        // The exclusion protects top-level files, and T.bytes lies in a folder, so it goes and the
        // lookup must notice.
        _f.Module.ClearDataPath("keep");
        Assert.Equal(Vortel.GetResourceFullPathType.Invalid, Vortel.VResourceModule.GetResourceFullPath(rel, false, out _, false));
    }

    [Fact]
    public void Save_of_a_missing_source_does_nothing()
    {
        _f.Module.SaveUpgradeFile("nope", "Lua/X.lua.bytes");
        Assert.False(File.Exists(Data("Lua/X.lua.bytes")));
        // Not even the destination's folder is created, and a missing source counts as no error.
        Assert.False(Directory.Exists(Data("Lua")));
        Assert.Empty(_f.Engine.Errors);
    }

    [Fact]
    public void Save_never_leaves_a_partial_destination()
    {
        Put("src.bin", "fresh");
        Put("Lua/A.lua.bytes", "old");
        // A folder where the destination should be: the rename fails, the old state stays.
        Directory.CreateDirectory(Data("Lua/Dir.lua.bytes"));
        Assert.ThrowsAny<SystemException>(() => _f.Module.SaveUpgradeFile("src.bin", "Lua/Dir.lua.bytes"));
        Assert.True(Directory.Exists(Data("Lua/Dir.lua.bytes")));
        // The untouched old file is the sole entry, so the failed save left no intermediate file
        // next to it.
        Assert.Equal(["A.lua.bytes"], Directory.GetFiles(Data("Lua")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows cover a source or destination that climbs out, also after a valid first folder, an
    /// absolute source, and destinations that name no file below the data folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt", "Lua/A.lua.bytes")]
    [InlineData("src.bin", "../../escape.txt")]
    [InlineData("src.bin", "Lua/../../escape.txt")]
    [InlineData("/etc/hostname", "Lua/A.lua.bytes")]
    [InlineData("src.bin", "")]
    [InlineData("src.bin", ".")]
    public void Save_refuses_paths_leading_out(string src, string dst)
    {
        // The source exists, so in the rows that use it the refusal is due to the destination.
        Put("src.bin", "fresh");
        File.WriteAllText(Path.Combine(_outside, "escape.txt"), "outside");
        _f.Module.SaveUpgradeFile(src, dst);
        Assert.Contains(_f.Engine.Errors, m => m.Contains("SaveUpgradeFile refused"));
        // The refusal comes before folders are made, so nothing appears on disk.
        Assert.False(Directory.Exists(Data("Lua")));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(_outside, "escape.txt")));
    }

    [Fact]
    public void Save_refuses_links_leading_out_and_allows_dots_that_stay_inside()
    {
        Put("src.bin", "fresh");
        // The link's own path lies inside the data folder, so checking the text of the path would
        // not be enough; its target has to be resolved. It is tried as destination and then as
        // source.
        Directory.CreateSymbolicLink(Data("out"), _outside);
        _f.Module.SaveUpgradeFile("src.bin", "out/planted.txt");
        Assert.False(File.Exists(Path.Combine(_outside, "planted.txt")));
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        _f.Module.SaveUpgradeFile("out/secret.txt", "copied.txt");
        Assert.False(File.Exists(Data("copied.txt")));
        Assert.Equal(2, _f.Engine.Errors.Count(m => m.Contains("SaveUpgradeFile refused")));

        // Dots as such are allowed: this path resolves to Lua/A.lua.bytes, although the Lua folder
        // does not exist yet.
        _f.Module.SaveUpgradeFile("src.bin", "Lua/../Lua/A.lua.bytes");
        Assert.Equal("fresh", File.ReadAllText(Data("Lua/A.lua.bytes")));
    }

    [Fact]
    public void Clear_with_no_exclusion_deletes_folders_and_keeps_top_files()
    {
        Put("a.txt", "a");
        Put("Lua/A.lua.bytes", "x");
        Put("Bundles/Android/ui.bytes", "x");
        // An empty exclusion spares the top-level files, while a non-empty one deletes those that
        // do not match it.
        _f.Module.ClearDataPath("");
        Assert.Empty(Directory.GetDirectories(_f.Persistent));
        Assert.Equal(["a.txt"], Directory.GetFiles(_f.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void Clear_with_an_exclusion_keeps_only_matching_top_files()
    {
        Put("keep.log", "k");
        Put("drop.txt", "d");
        Put("Lua/keep.log", "folder contents go regardless");
        _f.Module.ClearDataPath("keep");
        Assert.Empty(Directory.GetDirectories(_f.Persistent));
        Assert.Equal(["keep.log"], Directory.GetFiles(_f.Persistent).Select(Path.GetFileName));
    }

    [Fact]
    public void Clear_removes_links_but_not_what_they_point_to()
    {
        File.WriteAllText(Path.Combine(_outside, "precious.txt"), "p");
        Directory.CreateSymbolicLink(Data("linked"), _outside);
        Directory.CreateDirectory(Data("real"));
        // A link nested in a real folder checks the recursive part of the deletion, which must
        // remove the link without entering it.
        Directory.CreateSymbolicLink(Path.Combine(Data("real"), "inner"), _outside);
        _f.Module.ClearDataPath("");
        Assert.Empty(Directory.GetDirectories(_f.Persistent));
        Assert.Equal("p", File.ReadAllText(Path.Combine(_outside, "precious.txt")));
    }

    [Fact]
    public void Clear_with_null_fails_after_the_folders_are_gone()
    {
        Put("a.txt", "a");
        Put("Lua/A.lua.bytes", "x");
        // The folders go before the exclusion is looked at, so null fails halfway: Lua is already
        // gone and a.txt is still there.
        Assert.Throws<ArgumentNullException>(() => _f.Module.ClearDataPath(null!));
        Assert.Empty(Directory.GetDirectories(_f.Persistent));
        Assert.True(File.Exists(Data("a.txt")));
    }
}
