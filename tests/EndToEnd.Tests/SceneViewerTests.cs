/*
 * Runs the game in a child process on the shared X display, has it open a 3D sample scene, save a
 * screenshot and quit after 30 frames, then judges the picture by counting pixels in colour
 * ranges. The picture is read only after the process has exited with code 0 and logged no error.
 */
namespace EndToEnd.Tests;

[Collection(DisplayCollection.Name)]
public class SceneViewerTests(XDisplay display)
{
    [Fact]
    public void The_window_draws_the_sample_3D_scene_with_its_GLSL_material_and_label()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"scene3d-{Guid.NewGuid():N}.png");
        using var game = new GameProcess(display.Display, "--scene", "Scenes/Sample3D.scene", "--frames", "30", "--screenshot", shot);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the viewer did not quit after 30 frames:\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("Error", game.Output);

        // Without a sound card the sound is silent, said once.
        Assert.True(game.Lines.Count(l => l.Contains("[Audio]")) <= 1, game.Output);
        var png = new Png(shot);
        int Count(Func<(byte R, byte G, byte B), bool> match)
        {
            var n = 0;
            for (var y = 0; y < png.Height; y++)
            {
                for (var x = 0; x < png.Width; x++)
                {
                    n += match(png[x, y]) ? 1 : 0;
                }
            }

            return n;
        }

        // Orange and yellow are told apart by green: a pixel needs G below 170 here and above 180
        // for the label, so none counts for both.
        Assert.True(Count(p => p.R > 200 && p.G is > 80 and < 170 && p.B < 60) > 1000, "the orange ball");
        Assert.True(Count(p => p.R > 200 && p.G > 180 && p.B < 90) > 300, "the yellow label");

        // The wave material is GLSL from its bundle: green only where the window ran it.
        Assert.True(Count(p => p.G > p.R + 60 && p.G > p.B + 40) > 300, "the GLSL material");
        File.Delete(shot);
    }
}
