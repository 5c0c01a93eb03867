using System.Text;
using Quillon;

namespace Host.Tests.GamePlay;

/// <summary>The game's rules at their exact thresholds, through the game's own scripts.</summary>
public class GameRuleThresholdTests
{
    [Fact]
    public void Stars_solved_boards_and_formatted_texts_at_their_edges()
    {
        using var t = BuiltGame.Boot(home: true);
        var cases = new (string Lua, object Expected)[]
        {
            // Stars: 3 up to the shuffle's length plus 2, 2 up to twice that plus 4, else 1.
            ("return P.Stars(12, 10)", 3L),
            ("return P.Stars(13, 10)", 2L),
            ("return P.Stars(24, 10)", 2L),
            ("return P.Stars(25, 10)", 1L),
            ("return P.Stars(0, 0)", 3L),
            // Solved only with every tile in place and the gap last.
            ("return P.Solved({ Size = 3, Cells = { 1, 2, 3, 4, 5, 6, 7, 8, 0 } })", true),
            ("return P.Solved({ Size = 3, Cells = { 1, 2, 3, 4, 5, 6, 7, 0, 8 } })", false),
            ("return P.Solved({ Size = 3, Cells = { 2, 1, 3, 4, 5, 6, 7, 8, 0 } })", false),
            ("return P.Solved({ Size = 3, Cells = { 1, 2, 3, 4, 5, 6, 8, 7, 0 } })", false),
            ("return P.Solved({ Size = 2, Cells = { 1, 2, 3, 0 } })", true),
            // A value with % signs goes into a text as it is.
            ("return Text.Format('NO_SUCH_KEY', 'Saved {0} today', '50%')", "Saved 50% today"),
            ("return Text.Format('NO_SUCH_KEY', '{0}!', '%1 %%')", "%1 %%!"),
        };
        foreach (var (lua, expected) in cases)
        {
            var result = LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes("local P = require2('Game/Puzzle') local Text = require2('Common/Text') " + lua), "Rules");
            Assert.True(Equals(expected, result), $"{lua}: {result} instead of {expected}");
        }
    }
}
