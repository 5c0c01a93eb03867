/*
 * Loads pictures in the built game and tells three outcomes apart: shown, given up before loading,
 * and missing. Loads end on other threads, so the tests step until a condition holds. The second
 * test drives the Lua art module through script chunks that share global variables.
 */
using System.Text;
using Platform.Engine.UI;
using Quillon;
using Vortel;

namespace Host.Tests.GamePlay;

/// <summary>The game's picture loads: a window closed while its pictures load is no failure, a missing picture is.</summary>
public class ArtLoadTests
{
    [Fact]
    public void The_home_screen_shows_the_first_themes_backdrop()
    {
        using var t = BuiltGame.Boot(home: true);
        // Looks the node up afresh on each call and gives null until the node, its image and the
        // texture exist.
        var backdrop = () => t.Engine.Find("UIRoot/Home/Backdrop")?.GetBehaviour<RawImage>()?.Texture;
        Assert.True(t.StepUntil(() => backdrop() is { Width: 540, Height: 960 }), "the home backdrop loads");
        Assert.DoesNotContain(t.Messages, m => m.Text.Contains("did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_let_go_of_before_it_loaded_is_not_logged_but_a_missing_one_is_with_its_name()
    {
        using var t = BuiltGame.Boot(home: true);
        Assert.True(t.StepUntil(() => t.Logged("Transition: Home shown")), "the home screen is in");
        const string letGo = "Art/Puzzles/3-10.png";
        // calls and missing are globals so that the later chunks can read them.
        LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes($$"""
            local Art = require2("Common/Art")
            calls = 0
            Art.Load("closed", "{{letGo}}", function() calls = calls + 1 end)
            Art.Release("closed")
            Art.Load("open", "Art/Puzzles/none.png", function(texture) missing = texture == nil end)
            """), "Test");
        var loaders = AbstractResourceLoader.GetTypeDict(typeof(TextureLoader));
        // The released load must also have ended or gone; otherwise zero calls could just mean it
        // is still running.
        Assert.True(t.StepUntil(() => t.Logged("Art: Art/Puzzles/none.png did not load")
            && (!loaders.TryGetValue(letGo, out var l) || l.IsCompleted)), "both loads end");
        Assert.Equal(true, LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes("return missing"), "Test"));
        Assert.Equal(0L, Convert.ToInt64(LuaModule.Instance.ExecuteScript(Encoding.UTF8.GetBytes("return calls"), "Test")));
        Assert.False(t.Logged("3-10.png did not load"), string.Join(" | ", t.Messages.Select(m => m.Text).Where(m => m.Contains("Art:"))));
    }
}
