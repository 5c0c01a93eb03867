/*
 * Covers the life cycle of VBehaviour, from deletion and its events to application quit, and the
 * text of the frame rate overlay. Plain adds nothing to the base class, so what the tests see is
 * the base behaviour. Deletions are checked after a Step.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

public class BehaviourBaseTests
{
    private sealed class Plain : VBehaviour
    {
    }

    [Fact]
    public void Destroy_notifies_the_own_subscriber_before_the_static_one()
    {
        using var t = new TestEngine();
        var b = new Node("n").AddBehaviour<Plain>();
        Assert.Equal(1.0f, b.TimeScale);
        Assert.Same(b.Node, b.CachedNode);
        var order = new List<string>();
        b.DestroyEvent += _ => order.Add("own");
        Action<VBehaviour> stat = x => order.Add(x == b ? "static" : "other");
        VBehaviour.StaticDestroyEvent += stat;
        try
        {
            b.Delete();
            t.Step();
        }
        finally
        {
            // Removed in a finally block, so a failing step does not leave this handler on the
            // static event.
            VBehaviour.StaticDestroyEvent -= stat;
        }

        Assert.Equal(["own", "static"], order);
        Assert.True(b.IsDestroyed);
        Assert.True(b.Node.IsDestroyed);
    }

    [Fact]
    public void DeleteSelf_keeps_the_node()
    {
        using var t = new TestEngine();
        var b = new Node("n").AddBehaviour<Plain>();
        b.DeleteSelf();
        t.Step();
        Assert.True(b.IsDestroyed);
        Assert.True(b.Node.IsAlive);
    }

    [Fact]
    public void Quit_logs_once_runs_the_quit_event_per_behaviour_and_stops_deletes()
    {
        using var t = new TestEngine();
        var all = Enumerable.Range(0, 3).Select(i => new Node("n" + i).AddBehaviour<Plain>()).ToList();
        var calls = 0;
        VBehaviour.ApplicationQuitEvent = () => calls++;
        try
        {
            t.Engine.Quit();
        }
        finally
        {
            VBehaviour.ApplicationQuitEvent = null;
        }

        Assert.Equal(3, calls);
        Assert.Single(t.Messages, m => m.Text.Contains("OnApplicationQuit!"));
        all[0].Delete(2);
        // Ten steps of half a second pass 5 s, well beyond the delay of 2, so a living node means
        // the delete was dropped and is not merely pending.
        t.Host.Step(10, 0.5f);
        Assert.True(all[0].Node.IsAlive);
    }

    [Fact]
    public void Overlay_smooths_the_rate_and_refreshes_every_thirty_frames()
    {
        using var t = new TestEngine();
        var w = new FpsWatcher(0.5f);
        Assert.Equal("FPS: 60", w.Watch("FPS: {0:N0}", 60));
        // The first sample is taken as it is; the next is weighted by 0.5: 60 * 0.5 + 30 * 0.5 =
        // 45.
        Assert.Equal("FPS: 45", w.Watch("FPS: {0:N0}", 30));

        var overlay = new FpsWatcher(0.5f);
        t.Host.Step(1f / 50f);
        overlay.OnUIUpdate();
        var first = overlay.CurrentText;
        Assert.Matches(@"^Memory: \d+\.\d{3}KB , FPS: 50$", first);
        t.Host.Step(1f / 25f);
        overlay.OnUIUpdate();
        // Same compares references: in frame 2 the text is not even rebuilt.
        Assert.Same(first, overlay.CurrentText);
        t.Host.Step(28, 1f / 25f);
        overlay.OnUIUpdate();
        // This is frame 30 (1 + 1 + 28). The rate is 50 * 0.5 + 25 * 0.5 = 37.5, shown as 38. Had
        // the call in frame 2 counted as a sample, it would be 31.
        Assert.EndsWith("FPS: 38", overlay.CurrentText);
    }
}
