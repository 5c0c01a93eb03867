/*
 * Checks the Markdown reference that LuaApiDoc writes from the game's exports. One test compares
 * it with the checked-in docs/lua-api.md, and the others look for particular lines, headings and
 * omissions in freshly written text, so they do not depend on that file.
 */
using Quillon;

namespace Host.Tests.Scripting;

public class LuaApiDocTests
{
    [Fact]
    public void The_checked_in_reference_matches_what_the_game_registers()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution file. At the top of
        // the drive GetDirectoryName returns null, which ends the loop with an exception.
        while (!File.Exists(Path.Combine(root, "GameHost.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("The repository root (GameHost.slnx) is not above " + AppContext.BaseDirectory);
        }

        var path = Path.Combine(root, "docs", "lua-api.md");
        var expected = LuaApiDoc.Write(LuaCustomExport.Exports);
        // A missing file counts as empty text, so it fails with the same advice to regenerate. The
        // comparison is exact, line endings included.
        var actual = File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        Assert.True(
            expected == actual,
            $"docs/lua-api.md is stale: the script API changed. Regenerate it from the repository root with: {LuaApiDoc.RegenerateCommand}");
    }

    [Fact]
    public void The_reference_lists_classes_members_and_callback_signatures()
    {
        var text = LuaApiDoc.Write(LuaCustomExport.Exports);
        Assert.Contains("### Vortel.Log\n", text, StringComparison.Ordinal);
        // The closing "\n" pins the end of the line, so an added return type would fail the test.
        Assert.Contains("- `CS.Vortel.Log.Info(log: string)`\n", text, StringComparison.Ordinal);
        Assert.Contains("- `CS.LuaHelper.Raycast(ray: Platform.Engine.Ray) -> bool, string`\n", text, StringComparison.Ordinal);
        Assert.Contains("- `Vortel.LogCallback`: `function(condition: string, stackTrace: string, type: Vortel.LogLevel)`\n", text, StringComparison.Ordinal);

        // Members the black list or the binding hide are not documented either.
        Assert.DoesNotContain("GetType(", text, StringComparison.Ordinal);
        Assert.DoesNotContain("ScriptHooks", text, StringComparison.Ordinal);
    }
}

public class LuaApiDocLayoutTests
{
    [Fact]
    public void The_reference_has_an_index_modules_and_doc_comment_summaries()
    {
        var text = LuaApiDoc.Write(LuaCustomExport.Exports);
        Assert.Contains("## Index\n", text, StringComparison.Ordinal);
        Assert.Contains("- [`Vortel`](#module-vortel): ", text, StringComparison.Ordinal);
        Assert.Contains("## Module Vortel\n", text, StringComparison.Ordinal);
        Assert.Contains("## The game's classes (no namespace)\n", text, StringComparison.Ordinal);

        // A member's summary follows its line; parameter names come from the declarations.
        Assert.Contains("- `CS.Vortel.Log.LogLevel`: `Vortel.LogLevel` (read, write)\n  A record is emitted only when its level is at least this.\n", text, StringComparison.Ordinal);
        // The class heading must come after its module's heading. IndexOf gives -1 for missing
        // text, so an absent class heading fails too.
        Assert.True(text.IndexOf("### Vortel.Log\n", StringComparison.Ordinal) > text.IndexOf("## Module Vortel\n", StringComparison.Ordinal));
    }
}
