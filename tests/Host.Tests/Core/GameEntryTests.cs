/*
 * Boots the game's entry behaviour on a test engine and checks its start-up order and its error
 * screen. The constructor clears the UI bridge's static state and makes a fixture whose
 * configuration names that bridge. Each start-up test then packages an Init script, adds Game to a
 * node and steps frames, since the start is spread over several of them. Results are read from the
 * engine instance, the UI module, the captured log and the error screen's text. The timeout and
 * language tests call their static helpers directly.
 */
using Host.Tests.Scripting;
using Host.Tests.Ui;
using Platform.Engine;
using Quillon;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Core;

[Collection("UI journal")]
public sealed class GameEntryTests : IDisposable
{
    private readonly ScriptFixture _f;

    public GameEntryTests()
    {
        // Loads, Failing and LoaderFor are static, so what one test puts there would otherwise
        // reach the next one.
        TestBridge.Reset();
        TestBridge.LoadFrames = 0;
        _f = new ScriptFixture("[Vortel.UI]\nUIModuleBridge = Host.Tests.Ui.TestBridge\n");
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private static int FrameOf(string line) => int.Parse(line[(line.LastIndexOf('@') + 1)..]);

    [Fact]
    public void The_game_runs_Init_then_opens_Upgrade_with_android_one_frame_later()
    {
        _f.Package("Init", "CS.Vortel.Log.Info('Init ran')");
        var journal = new List<string>();
        // Subscribed before the Game node exists, so that Init's message cannot be missed. The
        // text is searched, not compared, because the logger puts a time stamp before it and a
        // ruler after it.
        _f.Engine.Engine.Log.MessageReceivedThreaded += (text, _, _) =>
        {
            if (text.Contains("Init ran"))
            {
                journal.Add($"Init@{_f.Engine.Engine.Time.FrameCount}");
            }
        };
        UIModule.OnOpenEvent = c => journal.Add($"{c.UIName}({string.Join(",", ((RecordingController)c).LastArgs)})@{_f.Engine.Engine.Time.FrameCount}");
        var node = new Node("Game");
        var game = node.AddBehaviour<Game>();

        // Nothing has been stepped yet: the instance, the persistent node and the module list must
        // be in place as soon as AddBehaviour returns.
        Assert.Same(game, QuillonGame.Instance);
        Assert.True(node.IsPersistent);
        Assert.Same(LuaModule.Instance, game.LuaModule);
        var engine = AppEngine.EngineInstance!;
        Assert.Same(game, engine.AppEntry);
        Assert.Equal([LuaModule.Instance], engine.GameModules);

        _f.Engine.Step(6);
        Assert.True(engine.IsInited);
        Assert.Equal(60, _f.Engine.Engine.Time.TargetFrameRate);
        // Exactly two entries: Init ran once and one window opened once. A repeated start would
        // add more.
        Assert.Equal(2, journal.Count);
        Assert.Equal("Init", journal[0][..4]);
        Assert.StartsWith("Upgrade(android)@", journal[1]);
        // The game start waits one frame after the modules before it asks for the window.
        Assert.Equal(FrameOf(journal[0]) + 1, FrameOf(journal[1]));
        Assert.Equal(1, TestBridge.Loads["Upgrade"]);
    }

    [Fact]
    public void A_failing_Init_stops_the_start_up_before_any_window()
    {
        _f.Package("Init", "error('broken init')");
        new Node("Game").AddBehaviour<Game>();
        _f.Engine.Step(6);
        Assert.False(AppEngine.EngineInstance!.IsInited);
        // HasInstance is tested first, so Instance is not touched when no UI module was made. The
        // check passes both without a module and with one that has not loaded the window.
        Assert.False(UIModule.HasInstance && UIModule.Instance.IsLoad("Upgrade"));
        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("Init:1: broken init"));
        Assert.Equal(StartupErrorScreen.MessageFor("EN"), ErrorScreenText());
    }

    [Fact]
    public void A_first_window_that_cannot_load_shows_the_error_screen_instead_of_nothing()
    {
        // An empty script is a valid Init that succeeds, so the start-up goes on to the window and
        // the failure can only come from there.
        _f.Package("Init", "");
        TestBridge.Failing.Add("Upgrade");
        new Node("Game").AddBehaviour<Game>();
        _f.Engine.Step(10);
        Assert.Equal(StartupErrorScreen.MessageFor("EN"), ErrorScreenText());
        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("\"Upgrade\" could not be loaded"));
    }

    [Fact]
    public void A_failed_part_of_the_first_windows_load_shows_the_error_screen_at_once_while_another_part_hangs()
    {
        _f.Package("Init", "");
        // The template waits for two parts: one that never ends, and one whose own child fails.
        // The failure sits two levels down and must be reported although the first part keeps the
        // whole load from completing.
        TestBridge.LoaderFor = _ => ManualLoader.Make(
            "ui/Upgrade.prefab",
            ManualLoader.Make("bundles/never-ends"),
            ManualLoader.Make("bundles/ui", ManualLoader.Make("fail:bundles/atlas")));
        new Node("Game").AddBehaviour<Game>();
        _f.Engine.Step(10);

        Assert.Equal(StartupErrorScreen.MessageFor("EN"), ErrorScreenText());
        // The message names the failed bundle and not a timeout, which tells this path from the
        // watchdog's.
        Assert.Contains(_f.Engine.Errors, e => e.Contains("\"fail:bundles/atlas\", which the window \"Upgrade\" needs, could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void The_watchdog_shows_the_error_screen_after_its_timeout_and_takes_it_away_if_the_window_opens_late()
    {
        // This text stands in for the fixture's configuration, so it repeats the Lua path and the
        // bridge next to the shortened timeout. The forced reload below is needed because the
        // fixture has already loaded its own.
        _f.Engine.Engine.Resources.SetText("AppConfigs", "[Quillon.Lua]\nLuaPath = Lua\n[Vortel.UI]\nUIModuleBridge = Host.Tests.Ui.TestBridge\n[Game.Startup]\nFirstWindowTimeoutSeconds = 5\n");
        AppEngine.PreloadConfigs(forceReload: true);
        var now = 0f;
        // The lambda reads the local variable on each call, so assigning to it moves the engine's
        // clock without real waiting.
        _f.Engine.Engine.Time.RealtimeOverride = () => now;
        _f.Package("Init", "");
        ManualLoader? template = null;
        // The loader is kept when the window asks for it, so template is null until frames have
        // been stepped.
        TestBridge.LoaderFor = _ => template = ManualLoader.Make("ui/Upgrade.prefab", ManualLoader.Make("bundles/still-loading"));
        new Node("Game").AddBehaviour<Game>();

        _f.Engine.Step(10);
        // The clock started at 0 and the limit is 5 s: at 4.5 the screen must still be absent, at
        // 5.5 it must be there.
        now = 4.5f;
        _f.Engine.Step(3);
        Assert.Null(ErrorScreenText());

        now = 5.5f;
        _f.Engine.Step(3);
        Assert.Equal(StartupErrorScreen.MessageFor("EN"), ErrorScreenText());
        Assert.Contains(_f.Engine.Errors, e => e.Contains("\"Upgrade\" did not open within 5 s", StringComparison.Ordinal));

        // The load ends after the error screen is already up; the window must still open and the
        // screen must go.
        template!.Finish(new Node("late"));
        _f.Engine.Step(5);
        Assert.True(UIModule.Instance.IsOpen("Upgrade"));
        Assert.Null(ErrorScreenText());
    }

    /// <summary>
    /// An empty value counts as not set and gives the default silently. Zero, a negative number,
    /// one that is too large and a word give the default too, but log an error naming the setting.
    /// </summary>
    [Theory]
    [InlineData("7.5", 7.5, false)]
    [InlineData("", FirstWindowGuard.DefaultTimeoutSeconds, false)]
    [InlineData("0", FirstWindowGuard.DefaultTimeoutSeconds, true)]
    [InlineData("-3", FirstWindowGuard.DefaultTimeoutSeconds, true)]
    [InlineData("100000", FirstWindowGuard.DefaultTimeoutSeconds, true)]
    [InlineData("soon", FirstWindowGuard.DefaultTimeoutSeconds, true)]
    public void The_watchdog_timeout_is_a_setting_and_a_bad_one_falls_back_to_the_default(string value, double expected, bool logged)
    {
        using var engine = new TestEngine(appConfigs: "[Game.Startup]\nFirstWindowTimeoutSeconds = " + value + "\n");
        Assert.Equal(expected, FirstWindowGuard.TimeoutSeconds());
        Assert.Equal(logged, engine.Errors.Any(e => e.Contains("AppConfigs [Game.Startup] FirstWindowTimeoutSeconds", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_error_screen_when_the_first_window_opens()
    {
        _f.Package("Init", "");
        new Node("Game").AddBehaviour<Game>();
        _f.Engine.Step(10);
        Assert.True(UIModule.Instance.IsOpen("Upgrade"));
        Assert.Null(ErrorScreenText());
    }

    /// <summary>
    /// XX is no known language and falls back to the English text.
    /// </summary>
    [Theory]
    [InlineData("CN", "部分文件已损坏")]
    [InlineData("DE", "beschädigt")]
    [InlineData("KR", "손상")]
    [InlineData("XX", "damaged")]
    public void The_error_screen_speaks_the_players_language(string language, string fragment) =>
        Assert.Contains(fragment, StartupErrorScreen.MessageFor(language), StringComparison.Ordinal);

    /// <summary>
    /// Gives null when there is no root node of that name or no text under it, so a null result is
    /// how the tests see that no error screen is up.
    /// </summary>
    private static string? ErrorScreenText() =>
        Engine.Current.FindRoot(StartupErrorScreen.NodeName)?.GetBehaviourInChildren<Platform.Engine.UI.Text>()?.Content;

    [Fact]
    public void A_second_game_entry_replaces_the_first_and_starts_again()
    {
        _f.Package("Init", "");
        new Node("Game").AddBehaviour<Game>();
        _f.Engine.Step(6);
        // The duplicate is logged as an error, yet the second entry takes over at once and needs
        // its own frames to initialise.
        var second = new Node("Game2").AddBehaviour<Game>();
        Assert.Same(second, QuillonGame.Instance);
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Duplicated Instance Engine!!!"));
        _f.Engine.Step(6);
        Assert.True(AppEngine.EngineInstance!.IsInited);
        Assert.Same(second, AppEngine.EngineInstance.AppEntry);
    }
}
