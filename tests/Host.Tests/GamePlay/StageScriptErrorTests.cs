using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.GamePlay;

/// <summary>
/// A stage whose script fails during play (an update copy with a fault, as a bad download would
/// bring): the error is logged with its chunk and line and the player lands on the stage select.
/// </summary>
public class StageScriptErrorTests
{
    private static string Source(string script)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "Lua", script + ".lua");
            if (File.Exists(file))
            {
                return File.ReadAllText(file);
            }
        }

        throw new FileNotFoundException(script);
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        // A tap on a tile calls a function the session does not have.
        { "Game/Board", "if tile ~= nil and Session.Tap(tile) then", "if tile ~= nil and Session.Tapp(tile) then", "tap a tile" },

        // The hint button's handler indexes what is not a table.
        { "UI/Stage/Stage", "if Hints.Use() then", "if Hints.Use().free then", "press hint" },

        // The board's Update never returns; the time budget stops it.
        { "Game/Board", "function B.Update(self, behaviour)\n", "function B.Update(self, behaviour)\n  while Session.Board ~= nil do end\n", "nothing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_stage_script_is_logged_with_chunk_and_line_and_the_player_lands_on_the_stage_select(string script, string find, string replace, string action)
    {
        var source = Source(script);
        Assert.Contains(find, source);
        var broken = source.Replace(find, replace, StringComparison.Ordinal);
        var line = broken[..broken.IndexOf(replace.TrimEnd('\n').Split('\n')[^1], StringComparison.Ordinal)].Count(c => c == '\n') + 1;
        var data = Directory.CreateTempSubdirectory("stage-error-").FullName;
        try
        {
            var update = Path.Combine(data, "Lua", script + ".lua.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(update)!);
            File.WriteAllText(update, broken);
            using var t = BuiltGame.Boot(data, config: c => c.Replace("LuaPath = Lua", "LuaPath = Lua\nTimeBudgetMs = 2000", StringComparison.Ordinal));
            BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
            BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
            Assert.True(t.StepUntil(() => t.Logged("Stage: 1-1 started")), "the stage starts");
            if (action == "tap a tile")
            {
                Assert.True(t.StepUntil(() => t.Engine.Find("Board/Tile1") is { ActiveInHierarchy: true }), "the board shows");
                t.Step(2);
                StagePlayTests.TapTile(t, SlidingPuzzle(t));
            }
            else if (action == "press hint")
            {
                BuiltGame.ClickNode(t, "UIRoot/Stage/HintButton");
            }

            Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Stages/Message") is { ActiveInHierarchy: true } m
                && m.GetBehaviour<Text>()!.Content == "Something went wrong in this stage. Please try again."), "back on the stage select: " + string.Join(" | ", t.Errors.Take(5)));
            Assert.True(t.Messages.Any(m => m.Text.StartsWith($"{script}:{line}: ", StringComparison.Ordinal)), $"logged with {script} line {line}");
            Assert.True(t.Logged($"StageGuard: stage 1-1 ended by a script error in {script} line {line}"));
            Assert.True(t.StepUntil(() => !t.Engine.Find("UIRoot/Stage")!.ActiveInHierarchy && t.Engine.Find("Board/Tile1") is not { ActiveInHierarchy: true }), "the stage and its board are gone");

            // The game goes on: the stage select still answers.
            BuiltGame.ClickNode(t, "UIRoot/Stages/BackButton");
            Assert.True(t.StepUntil(() => t.Logged("Main: opened with 3 themes") && t.Engine.Find("UIRoot/Main/List/Theme1") is { ActiveInHierarchy: true }), "the themes open again");
        }
        finally
        {
            try
            {
                Directory.Delete(data, true);
            }
            catch (IOException)
            {
                // A service thread of the ended game may still be closing a file there.
            }
        }
    }

    // A tile next to the gap, so the tap reaches the session.
    private static int SlidingPuzzle(TestEngine t) => GameHost.Testing.SlidingPuzzle.Solve(StagePlayTests.ReadBoard(t, 3), 3)[0];
}
