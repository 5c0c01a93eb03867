namespace EndToEnd.Tests;

/// <summary>
/// The game's sound as it leaves the process: played into a PulseAudio null sink and recorded from
/// its monitor, a tap on a button is heard with sounds on and is silence with them off.
/// </summary>
[Collection(DisplayCollection.Name)]
public class SoundWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    // Far above the null sink's floor (exact zeros) and far below the synthesized clips' level.
    private const double Audible = 0.02;

    public static TheoryData<bool, bool> Switches => new()
    {
        { true, false },
        { false, false },
        { false, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_tap_is_heard_only_with_sounds_on_and_the_music_only_with_music_on(bool sounds, bool music)
    {
        using var sink = new PulseSink();
        var data = Directory.CreateTempSubdirectory("e2e-sound-").FullName;
        try
        {
            string Switch(bool on) => "{\"int\": " + (on ? "1" : "0") + "}";
            File.WriteAllText(Path.Combine(data, "playerprefs.json"), "{\"sounds\": " + Switch(sounds) + ", \"music\": " + Switch(music) + "}");
            using var game = GameProcess.WithDataDir(display.Display, data, sink.GameEnvironment());
            var x = new XTool(display.Display);
            game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
            game.WaitForLine("Transition: Upgrade shown", Wait);
            var window = x.FindWindow(GameProcess.Title);

            // Before any tap: only the music, if it is on.
            Thread.Sleep(500);
            var before = sink.PeakSince(sink.Mark(), TimeSpan.FromSeconds(1));
            var mark = sink.Mark();
            x.ClickUntil(game, window.X + 270, window.Y + 650, "Upgrade: start pressed");
            var after = sink.PeakSince(mark, TimeSpan.FromSeconds(1.5));

            if (music)
            {
                Assert.True(before > Audible, $"the music plays: peak {before:0.000}");
            }
            else
            {
                Assert.True(before < Audible, $"silence before the tap: peak {before:0.000}");
                if (sounds)
                {
                    Assert.True(after > Audible, $"the tap is heard: peak {after:0.000}");
                }
                else
                {
                    Assert.True(after < Audible, $"the tap is silent with sounds off: peak {after:0.000}");
                }
            }

            Assert.DoesNotContain(game.Lines, l => l.Contains("Sound:", StringComparison.Ordinal) && l.Contains("did not load", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
