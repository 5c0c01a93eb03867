using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

public class HeadlessPathTests
{
    [Fact]
    public void Drawing_text_and_taking_screenshots_headless_never_loads_raylib()
    {
        // Raylib's native library loads on its first call; without a display such a call can end the process.
        // (This assembly has no window tests, so nothing else here loads it; the window host is
        // covered by the end-to-end tests.)
        using var scene = new UITestScene();
        scene.AddImage("Box", 0, 0, 50, 50, Color.Red);
        var text = UITestScene.Place("Label", scene.CanvasNode, 0, 50, 200, 50).AddBehaviour<Text>();
        text.Content = "你好 hello";
        scene.Host.DrawEveryFrame = true;
        scene.Host.Click(new(25, 25));
        var path = Path.Combine(Path.GetTempPath(), $"ui-headless-{Guid.NewGuid():N}.png");
        scene.Host.SaveScreenshot(path);
        File.Delete(path);

        var modules = Process.GetCurrentProcess().Modules.Cast<ProcessModule>().Select(m => m.ModuleName).ToArray();
        Assert.DoesNotContain(modules, m => m.Contains("raylib", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Event_trigger_reports_pointer_events_of_plain_nodes()
    {
        using var scene = new UITestScene();
        var trigger = scene.AddImage("Row", 0, 0, 100, 50, Color.White).Node.AddBehaviour<EventTrigger>();
        var seen = new List<string>();
        trigger.OnDown.AddListener(e => seen.Add($"down@{e.Position.X}"));
        trigger.OnClick.AddListener(e => seen.Add("click"));
        scene.Host.RunFrame();
        scene.Host.Click(new(40, 20));
        Assert.Equal(["down@40", "click"], seen);
    }
}
