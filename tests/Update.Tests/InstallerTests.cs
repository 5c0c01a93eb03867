/*
 * Tests UpdateInstaller on a data folder under the test engine's root. Stage writes a version's
 * files into the staging folder under their hashes and returns the manifest, Install signs and
 * installs it, and AssertVersion reads the result back from disk. Killed installs are played by a
 * CrashPoint hook that throws at a named step, after which a second installer on the same folder
 * calls Recover. The order is the same throughout: stage, install, then recover or check.
 */
using System.Security.Cryptography;
using System.Text;
using Vortel;

namespace Update.Tests;

/// <summary>The set installer: the whole new version or the old one, also when the process dies part way.</summary>
public sealed class InstallerTests : IDisposable
{
    // The installer logs through the host's log, which needs an engine.
    private readonly Host.Tests.TestEngine _engine = new();

    private string Root => _engine.Root;

    private string Data => Path.Combine(Root, "data");

    /// <summary>
    /// One key pair serves the whole class: Install signs with the private half and Installer is
    /// given the public half, so the signatures match.
    /// </summary>
    private static readonly (string Private, string Public) Key = UpdateSignature.CreateKeyPair();

    public void Dispose() => _engine.Dispose();

    private static UpdateInstaller Installer(string data) => new(data, Key.Public);

    private static void Install(UpdateInstaller installer, UpdateManifest manifest) =>
        installer.Install(manifest, UpdateSignature.Sign(manifest.ToJson(), Key.Private));

    /// <summary>
    /// File.WriteAllText writes UTF-8 without a byte order mark, so this hash over the UTF-8 bytes
    /// equals the hash of the staged file.
    /// </summary>
    private static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>A version: its files staged as a download leaves them, and its manifest.</summary>
    private UpdateManifest Stage(UpdateInstaller installer, string version, Dictionary<string, string> files)
    {
        Directory.CreateDirectory(installer.StagingDir);
        foreach (var text in files.Values)
        {
            // The name comes from the content alone, so two entries with the same text share one
            // staged file.
            File.WriteAllText(installer.StagedPath(Sha(text)), text);
        }

        // The size is counted in UTF-8 bytes, as on disk, and not in characters.
        return new UpdateManifest(version, files.Select(f => new UpdateFileEntry(f.Key, Encoding.UTF8.GetByteCount(f.Value), Sha(f.Value))).ToList());
    }

    private void AssertVersion(string version, Dictionary<string, string> files, params string[] absent)
    {
        // A new installer has to read the version from disk, so nothing remembered by the one that
        // installed can hide a missing record.
        var installer = Installer(Data);
        Assert.Equal(version, installer.ReadInstalled()?.Version);
        foreach (var (path, text) in files)
        {
            Assert.Equal(text, File.ReadAllText(Path.Combine(Data, path)));
        }

        foreach (var path in absent)
        {
            Assert.False(File.Exists(Path.Combine(Data, path)), path + " should be gone");
        }

        // A journal left behind would mean that the install or the recovery had not finished.
        Assert.False(File.Exists(Path.Combine(installer.StateDir, "journal.json")));
    }

    private static readonly Dictionary<string, string> V1 = new()
    {
        ["Lua/Init.lua.bytes"] = "print('v1')",
        ["Setting/I18N/EN.tsv"] = "Id\tValue\nA\tone\n",
        ["Bundles/Linux/ui/old.prefab.bytes"] = "old window",
    };

    /// <summary>
    /// Against V1 this changes Init.lua.bytes, keeps EN.tsv, drops old.prefab.bytes and adds two
    /// files, so one update covers each kind of change.
    /// </summary>
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["Lua/Init.lua.bytes"] = "print('v2')",
        ["Setting/I18N/EN.tsv"] = "Id\tValue\nA\tone\n",
        ["Bundles/Linux/ui/new.prefab.bytes"] = "new window",
        ["Bundles/Linux/Linux"] = "manifest v2",
    };

    [Fact]
    public void An_update_on_top_of_an_update_replaces_changed_files_adds_new_ones_and_drops_the_ones_it_no_longer_has()
    {
        var installer = Installer(Data);
        Install(installer, Stage(installer, "1", V1));
        AssertVersion("1", V1);

        var v2 = Stage(installer, "2", V2);
        // Unchanged EN.tsv is already installed: not asked for again.
        Assert.Equal(["Lua/Init.lua.bytes", "Bundles/Linux/ui/new.prefab.bytes", "Bundles/Linux/Linux"], installer.Missing(v2).Select(f => f.Path));
        Install(installer, v2);
        AssertVersion("2", V2, "Bundles/Linux/ui/old.prefab.bytes");
        Assert.Empty(Directory.GetFiles(installer.StagingDir));
    }

    /// <summary>
    /// A stop at "prepared" must leave version 1 in place; a stop at any of the other five points
    /// must end on version 2.
    /// </summary>
    [Theory]
    [InlineData("prepared", "1")]
    [InlineData("journal", "2")]
    [InlineData("file:0", "2")]
    [InlineData("file:2", "2")]
    [InlineData("removed", "2")]
    [InlineData("recorded", "2")]
    public void A_process_killed_during_the_install_restarts_on_one_whole_version(string crashAt, string expected)
    {
        var first = Installer(Data);
        Install(first, Stage(first, "1", V1));
        // The hook throws at the chosen point only, which ends Install there and leaves the folder
        // as a killed process would for the next installer.
        var dying = new UpdateInstaller(Data, Key.Public) { CrashPoint = point => { if (point == crashAt) throw new OperationCanceledException("killed at " + point); } };
        var v2 = Stage(dying, "2", V2);
        Assert.Throws<OperationCanceledException>(() => Install(dying, v2));

        // The next start.
        var restarted = Installer(Data);
        // Recover reports true only where it brought the new version in, so the "prepared" case
        // expects false.
        Assert.Equal(expected == "2", restarted.Recover());
        if (expected == "1")
        {
            AssertVersion("1", V1, "Bundles/Linux/ui/new.prefab.bytes");
            // The downloads are still there: installing again needs no new download.
            Assert.All(restarted.Missing(v2), f => Assert.True(File.Exists(restarted.StagedPath(f.Sha256))));
        }
        else
        {
            AssertVersion("2", V2, "Bundles/Linux/ui/old.prefab.bytes");
        }

        // A second call has nothing left to finish, which shows that the first one cleared its
        // journal.
        Assert.False(restarted.Recover());
    }

    [Fact]
    public void Identical_files_under_two_names_are_both_installed_also_when_the_install_was_interrupted_between_them()
    {
        // Both names have one hash and so one staged file. If installing the first name used that
        // file up, the second would have no source after the stop at "file:0".
        var same = new Dictionary<string, string> { ["Lua/one.bytes"] = "same", ["Setting/two.bytes"] = "same" };
        var dying = new UpdateInstaller(Data, Key.Public) { CrashPoint = point => { if (point == "file:0") throw new OperationCanceledException(); } };
        Assert.Throws<OperationCanceledException>(() => Install(dying, Stage(dying, "3", same)));
        Assert.True(Installer(Data).Recover());
        AssertVersion("3", same);
    }

    [Fact]
    public void A_link_in_the_per_user_folder_that_leads_outside_is_refused_before_anything_is_written()
    {
        var outside = Directory.CreateDirectory(Path.Combine(Root, "outside")).FullName;
        Directory.CreateDirectory(Data);
        Directory.CreateSymbolicLink(Path.Combine(Data, "Lua"), outside);
        var installer = Installer(Data);
        // The good file is listed first, so checking each path just before writing it would leave
        // ok.tsv behind. Its absence below shows that all paths are checked first.
        var files = new Dictionary<string, string> { ["Setting/ok.tsv"] = "fine", ["Lua/Init.lua.bytes"] = "evil" };
        var e = Assert.Throws<UpdateException>(() => Install(installer, Stage(installer, "2", files)));
        Assert.Contains("link", e.Message);
        Assert.Empty(Directory.GetFiles(outside));
        Assert.False(File.Exists(Path.Combine(Data, "Setting", "ok.tsv")));
        Assert.Null(installer.ReadInstalled());
    }

    [Fact]
    public void A_damaged_journal_is_dropped_with_an_error_and_the_recorded_version_stays()
    {
        var installer = Installer(Data);
        Install(installer, Stage(installer, "1", V1));
        // Version 1 is already complete here, so the unreadable journal holds nothing that is
        // needed; AssertVersion below also checks that Recover removed it.
        File.WriteAllText(Path.Combine(installer.StateDir, "journal.json"), "{ not json");
        Assert.False(Installer(Data).Recover());
        Assert.Contains(_engine.Errors, m => m.Contains("journal") && m.Contains("cannot be used"));
        AssertVersion("1", V1);
    }
}
