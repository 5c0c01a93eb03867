/*
 * Keeps docs/lua-api.md in step with the script API that the game registers. LuaApiDoc.Write turns
 * the registered exports into text; one test compares that text with the checked-in file, and the
 * other looks for sample entries and for hidden members that must be absent.
 */
using Quillon;

namespace Host.Tests.Scripting;

public class LuaApiDocTests
{
    [Fact]
    public void The_checked_in_reference_matches_what_the_game_registers()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test output folder to the one that holds the solution file.
        // GetDirectoryName returns null above the drive root, which ends the search with an
        // exception.
        while (!File.Exists(Path.Combine(root, "GameHost.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("The repository root (GameHost.slnx) is not above " + AppContext.BaseDirectory);
        }

        var path = Path.Combine(root, "docs", "lua-api.md");
        var expected = LuaApiDoc.Write(LuaCustomExport.Exports);
        // A missing file counts as empty text, so the test fails with the regeneration hint and
        // not with a file error.
        var actual = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        Assert.True(
            expected == actual,
            $"docs/lua-api.md is stale: the script API changed. Regenerate it from the repository root with: {LuaApiDoc.RegenerateCommand}");
    }

    [Fact]
    public void The_reference_lists_classes_members_and_callback_signatures()
    {
        var text = LuaApiDoc.Write(LuaCustomExport.Exports);
        // The trailing "\n" pins the whole end of the line, so an extra suffix would fail.
        Assert.Contains("### Vortel.Log\n", text, StringComparison.Ordinal);
        Assert.Contains("- `CS.Vortel.Log.Info(log: string)`\n", text, StringComparison.Ordinal);
        Assert.Contains("- `CS.LuaHelper.Raycast(ray: Platform.Engine.Ray) -> bool, string`\n", text, StringComparison.Ordinal);
        Assert.Contains("- `Vortel.LogCallback`: `function(condition: string, stackTrace: string, type: Vortel.LogLevel)`\n", text, StringComparison.Ordinal);

        // Members the black list or the binding hide are not documented either.
        Assert.DoesNotContain("GetType(", text, StringComparison.Ordinal);
        Assert.DoesNotContain("ScriptHooks", text, StringComparison.Ordinal);
    }
}
