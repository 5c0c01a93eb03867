namespace EndToEnd.Tests;

/// <summary>The widget showcase in the real window: the switch flipped by a click, the paged view pushed by a drag and settling again.</summary>
[Collection(DisplayCollection.Name)]
public class WidgetsWindowTests(XDisplay display)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private static readonly (byte R, byte G, byte B) SwitchOn = (253, 53, 156);

    // The picture of the next F9 the game sees: counted from its output, so a press lost in a long
    // frame is pressed again instead of leaving the numbering one ahead of the game's.
    private static Png Screenshot(GameProcess game, XTool x) =>
        new(x.KeyUntil(game, "F9", @"Screenshot written to (.*screenshot-\d+\.png)").Groups[1].Value);

    private static double Distance((double R, double G, double B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void The_switch_flips_on_a_click_and_a_drag_pushes_the_pages_until_they_settle_in_their_slots()
    {
        // The showcase is a developer's window: only a development build reaches it.
        using var game = new GameProcess(display.Display, "--dev");
        var x = new XTool(display.Display);
        game.WaitForLine("Upgrade: opened with android", Wait);
        game.WaitForLine("Upgrade: background load finished, ok = true", Wait);
        var window = x.FindWindow(GameProcess.Title);
        x.ClickUntil(game, window.X + 270, window.Y + 650, "Upgrade: start pressed");
        game.WaitForLine("Home: opened", Wait);
        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine("Main: opened with", Wait);
        Thread.Sleep(300);
        x.ClickUntil(game, window.X + 270, window.Y + 800, "Main: widgets pressed");
        game.WaitForLine("Widgets: showcase scene loaded", Wait);
        game.WaitForLine("Transition: Widgets shown", Wait);
        Thread.Sleep(500);

        var off = Screenshot(game, x);
        // The switch, right of the top bar: white while off.
        Assert.True(Distance(off.Average(495, 126, 6, 4), (255, 255, 255)) < 30, "switch off is white");
        var sky = off.Average(500, 380, 20, 20);

        x.ClickUntil(game, window.X + 424, window.Y + 150, "Widgets: grey filter on");
        Thread.Sleep(300);
        var on = Screenshot(game, x);
        Assert.True(Distance(on.Average(495, 126, 6, 4), SwitchOn) < 40, $"switch on is pink: {on.Average(495, 126, 6, 4)}");
        var grey = on.Average(500, 380, 20, 20);
        Assert.True(grey.R < sky.R * 0.7 && grey.G < sky.G * 0.7, $"the grey filter darkens the scene: {grey} from {sky}");

        // Press on the pages, drag up through the X server, release: the pages come toward the viewer.
        var before = Screenshot(game, x);
        x.Run("mousemove", "--sync", (window.X + 270).ToString(), (window.Y + 640).ToString());
        Thread.Sleep(100);
        x.Run("mousedown", "1");
        for (var y = 630; y >= 430; y -= 20)
        {
            Thread.Sleep(30);
            x.Run("mousemove", "--sync", (window.X + 270).ToString(), (window.Y + y).ToString());
        }

        x.Run("mouseup", "1");
        Thread.Sleep(200);
        var moving = Screenshot(game, x);
        Assert.True(moving.CountDifferent(40, 300, 460, 420, before, 60) > 2000, "the drag moved the pages");

        // The stack glides into place; once there, the picture holds still.
        Png? settled = null;
        for (var tries = 0; tries < 40; tries++)
        {
            Thread.Sleep(500);
            var a = Screenshot(game, x);
            Thread.Sleep(300);
            var b = Screenshot(game, x);
            if (b.CountDifferent(40, 300, 460, 420, a, 10) == 0)
            {
                settled = b;
                break;
            }
        }

        Assert.True(settled is not null, "the pages did not come to rest within 40 pairs of pictures");
        // Every page is a copy of one template: settled in their slots, the pages look as before.
        Assert.True(settled!.CountDifferent(40, 300, 460, 420, before, 30) < 50, "the pages are back in their slots");
    }
}
