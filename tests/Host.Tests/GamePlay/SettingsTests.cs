/*
 * Drives the settings window through taps and checks that a choice works at once and still holds
 * after a restart. The tests run inside InFreshFolder, where two boots share one data folder: the
 * first makes the choice and is disposed, the second must find it again. Results are read from
 * three sides: what the window shows, what PlayerPrefs holds, and what the audio sources and the
 * recorded SDK calls did.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Platform.Sdk;

namespace Host.Tests.GamePlay;

/// <summary>The settings window of the built game on the headless host: switches and the language, through taps and restarts.</summary>
public class SettingsTests
{
    private static TestEngine Boot(string persistent) => BuiltGame.Boot(persistent);

    private static void ClickNode(TestEngine t, string path) => BuiltGame.ClickNode(t, path);

    private static void OpenSettings(TestEngine t)
    {
        ClickNode(t, "UIRoot/Main/SettingsButton");
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Settings/Languages/LangEN") is { ActiveInHierarchy: true }), "the settings window opens: " + string.Join(" | ", t.Errors));
        // One more frame after the window becomes visible, before anything in it is read or
        // tapped.
        t.Step();
    }

    private static string Content(TestEngine t, string path) => t.Engine.Find(path)!.GetBehaviour<Text>()!.Content;

    /// <summary>
    /// A switch holds 1 for on and 0 for off.
    /// </summary>
    private static int SwitchValue(TestEngine t, string name) => t.Engine.Find($"UIRoot/Settings/{name}Switch")!.GetBehaviour<SliderButton>()!.currentValue;

    /// <summary>
    /// The folder outlives the engines booted inside the body and is deleted even if a check fails,
    /// so no choice leaks into another test.
    /// </summary>
    private static void InFreshFolder(Action<string> body)
    {
        var data = Directory.CreateTempSubdirectory("settings-").FullName;
        try
        {
            body(data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The first value names the switch's node, the second its key in PlayerPrefs and in the log
    /// line.
    /// </summary>
    [Theory]
    [InlineData("Music", "music")]
    [InlineData("Sounds", "sounds")]
    [InlineData("Vibration", "vibration")]
    public void A_switch_turned_off_stays_off_after_a_restart_and_the_others_stay_on(string name, string key)
    {
        string[] all = ["Music", "Sounds", "Vibration"];
        InFreshFolder(data =>
        {
            using (var t = Boot(data))
            {
                OpenSettings(t);
                // In a fresh folder all three switches start on, so a single tap turns one off.
                Assert.All(all, n => Assert.Equal(1, SwitchValue(t, n)));
                ClickNode(t, $"UIRoot/Settings/{name}Switch");
                t.Step(2);
                Assert.Equal(0, SwitchValue(t, name));
                // The default asked for is 1, so a 0 can come only from a stored value.
                Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
                Assert.True(t.Logged($"Settings: {key} off"));
            }

            using (var t = Boot(data))
            {
                // Read before the settings window opens, so the value comes from the first run and
                // not from anything the window writes.
                Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
                OpenSettings(t);
                foreach (var n in all)
                {
                    Assert.Equal(n == name ? 0 : 1, SwitchValue(t, n));
                }

                // The stored choice shows: the "OFF" label is the visible one.
                Assert.Equal(0f, t.Engine.Find($"UIRoot/Settings/{name}Switch/ON")!.GetBehaviour<Text>()!.Color.A);
                // Both labels stay in place and their alpha tells which one is seen: 0 for "ON"
                // and 1 for "OFF".
                Assert.Equal(1f, t.Engine.Find($"UIRoot/Settings/{name}Switch/OFF")!.GetBehaviour<Text>()!.Color.A);
            }
        });
    }

    /// <summary>
    /// Where the last value is null, the music label is not checked for that language.
    /// </summary>
    [Theory]
    [InlineData("DE", "Thema wählen", "Einstellungen", "Musik")]
    [InlineData("JP", "テーマを選択", "設定", null)]
    [InlineData("KR", "테마 선택", "설정", null)]
    [InlineData("CN", "选择主题", "设置", null)]
    public void A_chosen_language_shows_at_once_in_the_open_windows_and_outlives_a_restart(string lang, string mainTitle, string settingsTitle, string? music)
    {
        InFreshFolder(data =>
        {
            using (var t = Boot(data))
            {
                OpenSettings(t);
                // The English titles are checked first, so the texts below are known to have
                // changed through the tap.
                Assert.Equal("Select Theme", Content(t, "UIRoot/Main/Title"));
                Assert.Equal("Settings", Content(t, "UIRoot/Settings/Title"));
                ClickNode(t, $"UIRoot/Settings/Languages/Lang{lang}");
                t.Step(2);

                // The main window under the settings changed without being reopened.
                Assert.Equal(mainTitle, Content(t, "UIRoot/Main/Title"));
                Assert.Equal(settingsTitle, Content(t, "UIRoot/Settings/Title"));
                Assert.Equal(settingsTitle, Content(t, "UIRoot/Main/SettingsButton/Label"));
                if (music is not null)
                {
                    Assert.Equal(music, Content(t, "UIRoot/Settings/MusicLabel"));
                }

                // The stored code is the ending of the tapped node's name: LangDE stores "DE".
                Assert.Equal(lang, PlayerPrefs.GetString("language"));
                ClickNode(t, "UIRoot/Settings/CloseButton");
                t.Step(2);
                Assert.False(t.Engine.Find("UIRoot/Settings") is { ActiveInHierarchy: true });
            }

            using (var t = Boot(data))
            {
                Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Main/Title") is { ActiveInHierarchy: true }), "the main window opens");
                // The settings window stays closed in this run, so the main window has to take the
                // language from what was stored.
                Assert.Equal(mainTitle, Content(t, "UIRoot/Main/Title"));
            }
        });
    }
    /// <summary>
    /// The music and the effects play from two sources on the same node, told apart by whether they
    /// loop; Single throws unless exactly one matches.
    /// </summary>
    private static AudioSource Music(TestEngine t) => t.Engine.Find("[GameAudio]")!.Behaviours.OfType<AudioSource>().Single(s => s.Loop);

    private static AudioSource Effects(TestEngine t) => t.Engine.Find("[GameAudio]")!.Behaviours.OfType<AudioSource>().Single(s => !s.Loop);

    /// <summary>
    /// Counts the vibration calls recorded so far. The number covers the whole run, so callers
    /// compare it with an earlier count.
    /// </summary>
    private static int Vibrations(TestEngine t) => SdkServices.For(t.Engine).Calls.Snapshot().Count(c => c.Text.StartsWith("vibrate", StringComparison.Ordinal));

    [Fact]
    public void The_sound_switches_change_what_plays_at_once_and_vibration_calls_the_device_only_when_on()
    {
        InFreshFolder(data =>
        {
            using (var t = Boot(data))
            {
                Assert.True(t.StepUntil(() => Music(t).IsPlaying), "the music plays from the start");
                OpenSettings(t);

                // Music off stops the tune in the frame of the press; on starts it again.
                ClickNode(t, "UIRoot/Settings/MusicSwitch");
                // No frame is stepped between the tap and this check, so a change that came later
                // would fail.
                Assert.False(Music(t).IsPlaying);
                ClickNode(t, "UIRoot/Settings/MusicSwitch");
                Assert.True(Music(t).IsPlaying);

                // A tap sounds while sounds are on, and not once they are off.
                Assert.True(t.StepUntil(() => Effects(t).OneShotCount == 0));
                // English is already the language here, so this tap changes no setting and serves
                // just to make a sound.
                ClickNode(t, "UIRoot/Settings/Languages/LangEN");
                Assert.Equal(1, Effects(t).OneShotCount);
                ClickNode(t, "UIRoot/Settings/SoundsSwitch");
                // Waits until sounds still playing from earlier taps have ended, or they would be
                // counted for the next tap.
                Assert.True(t.StepUntil(() => Effects(t).OneShotCount == 0));
                ClickNode(t, "UIRoot/Settings/Languages/LangEN");
                t.Step();
                Assert.Equal(0, Effects(t).OneShotCount);

                // Vibration off calls nothing; switching it on gives one vibration.
                var before = Vibrations(t);
                ClickNode(t, "UIRoot/Settings/VibrationSwitch");
                // The switch starts on, so the first tap turns it off and must add no call; the
                // second turns it on and adds exactly one.
                Assert.Equal(before, Vibrations(t));
                ClickNode(t, "UIRoot/Settings/VibrationSwitch");
                Assert.Equal(before + 1, Vibrations(t));

                // The music was switched on again above, so this tap leaves it stored as off for
                // the next run.
                ClickNode(t, "UIRoot/Settings/MusicSwitch");
                Assert.False(Music(t).IsPlaying);
            }

            // The choice outlives a restart: no music at all.
            using (var t = Boot(data))
            {
                // Thirty frames give the music time to start, so silence afterwards means the
                // stored choice was followed.
                t.Step(30);
                Assert.False(Music(t).IsPlaying);
                Assert.Equal(0, PlayerPrefs.GetInt("music", 1));
            }
        });
    }
}
