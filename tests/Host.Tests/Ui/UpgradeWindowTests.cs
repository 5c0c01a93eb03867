using Platform.Engine;
using Platform.Engine.UI;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Ui;

/// <summary>The sample's first window with the built content and the real Lua bridge: it fades in and loads through a chain.</summary>
public sealed class UpgradeWindowTests : IDisposable
{
    private readonly TestEngine _engine;

    public UpgradeWindowTests()
    {
        _engine = new TestEngine(
            app => app.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            GameHost.Testing.HeadlessGame.ShippedAppConfigs());
        new Node("Game").AddBehaviour<Game>();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Upgrade_fades_its_content_in_and_reports_its_background_load_from_a_chain()
    {
        // Bundles are created on worker threads, so both waits are in real time.
        Assert.True(_engine.StepUntil(() => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade")), "Upgrade opens");

        var group = _engine.Engine.Find("UIRoot/Upgrade")!.GetBehaviour<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0f, 0.5f);
        Assert.True(_engine.StepUntil(() => _engine.Logged("Upgrade: background load finished")), "the background load finishes");

        _engine.Step(30);
        Assert.Equal(1f, group.Alpha);
        Assert.True(_engine.Logged("Upgrade: background load finished, ok = true"));
        Assert.Single(_engine.Messages, m => m.Text.Contains("background load finished"));
        Assert.NotNull(_engine.Engine.FindRoot("[AsyncManager]"));
        Assert.Empty(_engine.Errors);
    }
}
