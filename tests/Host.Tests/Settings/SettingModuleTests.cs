/*
 * Checks how SettingModule finds, caches and decodes table files. A TableFixture puts an in-memory
 * loader behind the static hook CustomLoadSetting and records the requested paths, so a test can
 * tell a cached answer from a new read. Some tests then swap the hook for a loader of their own.
 * The fixture has to exist before SettingModule is called, because its constructor creates the
 * engine and sets the hook.
 */
using System.Text;
using AppSettings;
using Vortel;

namespace Host.Tests.Settings;

public class SettingModuleTests
{
    [Fact]
    public void Get_caches_by_name_and_rereads_when_asked()
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = TableFixture.Table("Id", "int", "1");

        var first = SettingModule.Get("StageConfig.bytes");
        Assert.Same(first, SettingModule.Get("StageConfig.bytes"));
        // Two calls but one read: the second table came from the cache.
        Assert.Single(fx.Reads);

        fx.Files["StageConfig.bytes"] = TableFixture.Table("Id", "int", "1", "2");
        // Passing false skips the cached table but still stores the new one, so the plain call
        // below returns it without a third read.
        var fresh = SettingModule.Get("StageConfig.bytes", false);
        Assert.NotSame(first, fresh);
        Assert.Equal(2, fresh.Count);
        Assert.Same(fresh, SettingModule.Get("StageConfig.bytes"));
        Assert.Equal(2, fx.Reads.Count);
    }

    [Fact]
    public void After_a_generated_table_loads_the_cached_table_is_empty()
    {
        using var fx = new TableFixture();
        fx.Files["ThemeConfig.bytes"] = TableFixture.Table("Id\tPrefebPositionPath\tSenceBgTexturePath", "int\tstring\tstring", "1\ta\tb");

        // Loading the generated class reads the file once and leaves its table in the cache,
        // already emptied. The plain Get therefore finds no rows and reads nothing, while Get with
        // false parses the file again and finds the one row.
        ThemeConfigSettings.GetInstance();

        var cached = SettingModule.Get("ThemeConfig.bytes");
        Assert.Empty(cached);
        Assert.Single(fx.Reads);
        Assert.Single(SettingModule.Get("ThemeConfig.bytes", false));
    }

    [Fact]
    public void Empty_file_gives_an_empty_table_and_a_byte_order_mark_stays_in_the_text()
    {
        using var fx = new TableFixture();
        SettingModule.CustomLoadSetting = path => path == "Empty.bytes"
            ? []
            : [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("Id\tValue\nm\nk\tv\n")];

        Assert.Empty(SettingModule.Get("Empty.bytes"));
        var withBom = SettingModule.Get("Bom.bytes");
        // The mark decodes to U+FEFF and becomes part of the first column name.
        Assert.True(withBom.HasColumn("\uFEFFId"));
    }

    [Fact]
    public void Null_bytes_from_the_hook_fail()
    {
        using var fx = new TableFixture();
        SettingModule.CustomLoadSetting = _ => null!;
        Assert.Throws<ArgumentNullException>(() => SettingModule.Get("X.bytes"));
    }

    [Fact]
    public void Setting_folder_comes_from_the_configuration()
    {
        // The block ends the first engine before the second one starts with its own configuration.
        using (var fx = new TableFixture())
        {
            Assert.Equal("Setting", SettingModule.SettingFolderName);
        }

        using var custom = new TableFixture("[Vortel.Setting]\nSettingResourcesPath = Tables\n");
        Assert.Equal("Tables", SettingModule.SettingFolderName);
    }

    [Fact]
    public void Resource_loader_reads_the_builtin_resource_without_extension_through_the_filter()
    {
        using var fx = new TableFixture();
        fx.Engine.Engine.Resources.SetText("Setting/GameConfig/#Base", "Id\tValue\nm\nA\t1\n");
        // The filter appends row B to the raw bytes, so finding B among the keys shows that it ran
        // before parsing.
        SettingModule.SettingBytesFilter = bytes => [.. bytes, .. "B\t2\n"u8.ToArray()];
        SettingModule.CustomLoadSetting = SettingModule.LoadSettingFromResources;

        var table = SettingModule.Get("GameConfig/#Base.bytes");
        Assert.Equal(["A", "B"], table.Select(r => r.PrimaryKey));
    }
}
