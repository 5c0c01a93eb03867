/*
 * Boots the shipped content on a headless host and drives its windows by clicks and by direct
 * UIModule calls. Each test starts by awaiting the Upgrade window's start button, which shows that
 * the boot has finished. Await steps frames until a node path exists and returns the node, so
 * later steps act on windows that are really there. The tests cover navigation, reopening after a
 * destroy, and reloading without a gap.
 */
using GameHost.Testing;
using Platform.Engine;
using Vortel.UI;

namespace Host.Tests.Play;

/// <summary>The real game (built content, real Lua bridge, the game entry) on the headless host, played by clicks.</summary>
public sealed class HeadlessGameTests : IDisposable
{
    private readonly HeadlessGame _game = new(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), HeadlessGame.ShippedAppConfigs());

    public void Dispose() => _game.Dispose();

    private Node Await(string path)
    {
        // The message is built after the stepping ends, so it includes errors logged during the
        // wait.
        Assert.True(_game.StepUntil(() => _game.Find(path) is not null), $"{path} never appeared; errors: {string.Join(" | ", _game.Errors)}");
        return _game.Find(path)!;
    }

    [Fact]
    public void From_Upgrade_through_Home_to_Main_and_back_by_clicks()
    {
        var start = Await("UIRoot/Upgrade/StartButton");
        Assert.True(_game.Logged("Upgrade: opened with android"));
        _game.Host.ClickNode(start);
        _game.Host.ClickNode(Await("UIRoot/Home/PlayButton"));

        var close = Await("UIRoot/Main/CloseButton");
        // The theme count is logged separately from the button's appearance, so it is awaited
        // before the list is checked and the window closed.
        Assert.True(_game.StepUntil(() => _game.Logged("Main: opened with 3 themes")));
        Assert.NotNull(_game.Find("UIRoot/Main/List/Theme3/Name"));
        _game.Host.ClickNode(close);

        Await("UIRoot/Home/PlayButton");
        Assert.True(_game.Logged("Main: close pressed"));
        Assert.Empty(_game.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_window_opens_again_at_once(bool all)
    {
        Await("UIRoot/Upgrade/StartButton");
        var ui = UIModule.Instance;
        ui.OpenWindow("Main");
        var first = Await("UIRoot/Main/CloseButton");
        if (all)
        {
            ui.DestroyAllWindows();
        }
        else
        {
            ui.DestroyWindow("Main");
        }

        // The destroy shows on the held node after a frame has run.
        _game.Host.RunFrame();
        Assert.True(first.IsDestroyed);

        // Within the collection interval: the released template loader must not hand back its destroyed copy.
        ui.OpenWindow("Main");
        var again = Await("UIRoot/Main/CloseButton");
        // A different node proves that the window was built anew and not handed back.
        Assert.NotSame(first, again);
        Assert.True(ui.IsOpen("Main"));
        Assert.DoesNotContain(_game.Errors, e => e.Contains("destroyed", StringComparison.Ordinal));

        // And it keeps working: close, open.
        ui.CloseWindow("Main");
        ui.OpenWindow("Main");
        _game.Host.RunFrame();
        Assert.True(ui.IsOpen("Main"));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_reload_keeps_the_old_window_until_the_new_one_is_ready()
    {
        Await("UIRoot/Upgrade/StartButton");
        var ui = UIModule.Instance;
        ui.OpenWindow("Main");
        var old = Await("UIRoot/Main/CloseButton");
        // Taken before the reload, which gives the window another loader; the release message at
        // the end must name this one.
        var oldUrl = ui.UIWindows["Main"].UIResourceLoader!.Url;
        var done = false;
        ui.ReloadWindow("Main", (_, _) => done = true);

        // There is a window at every moment: the old one until the new one is placed.
        Assert.NotNull(_game.Find("UIRoot/Main/CloseButton"));
        // The wait stops at the first frame where the button is missing or the callback has run.
        // Had the window vanished before the callback, done would still be false and the next line
        // would fail.
        Assert.True(_game.StepUntil(() => _game.Find("UIRoot/Main/CloseButton") is null || done));
        Assert.True(done);
        var fresh = _game.Find("UIRoot/Main/CloseButton");
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        _game.Host.RunFrame();
        Assert.True(old.IsDestroyed);
        Assert.True(_game.Logged("Release UI ResourceLoader: " + oldUrl));
        Assert.Empty(_game.Errors);
    }
}
