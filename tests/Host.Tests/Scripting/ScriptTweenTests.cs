/*
 * Runs tweens whose getters, setters, eases and callbacks are Lua functions, and compares the
 * values at chosen frames. A script creates the tweens and leaves their results in Lua globals;
 * the test then steps the engine and reads the globals back. The expected numbers rest on steps of
 * 1/60 second, so 30 steps are half a second.
 */
namespace Host.Tests.Scripting;

/// <summary>Tweens as a script writes them, with Lua functions as getter, setter, ease and callbacks.</summary>
public sealed class ScriptTweenTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_script_tweens_values_and_nodes_with_its_own_functions()
    {
        var group = new Platform.Engine.Node("panel").AddBehaviour<Platform.Engine.UI.CanvasGroup>();
        _f.Module.ENV.SetGlobal("group", group);
        _f.Run("""
            local T = CS.Platform.Sdk.Tweening
            v, w, done, steps = 0, 0, false, 0
            T.Tweens.To(function() return v end, function(x) v = x end, 10, 1)
                :SetEase(T.Ease.Linear)
                :OnStepComplete(function() steps = steps + 1 end)
                :OnComplete(function() done = true end)
            T.Tweens.To(function() return w end, function(x) w = x end, 1, 1):SetEase(function(time, duration) return (time / duration) ^ 2 end)
            group.Alpha = 0
            T.ShortcutExtensions.DOFade(group, 1, 0.5):SetEase(T.Ease.Linear)
            seq = T.Tweens.Sequence()
            seq:AppendInterval(0.25):AppendCallback(function() quarter = v end)
            """);
        // At 0.5 s of 1 s the linear tween to 10 stands at 5, the squared ease at 0.5 ^ 2 = 0.25,
        // and the half-second fade has just reached 1.
        _f.Engine.Step(30);
        Assert.Equal(5.0, (double)_f.Run("return v")!, 3);
        Assert.Equal(0.25, (double)_f.Run("return w")!, 3);
        Assert.Equal(1.0, (double)_f.Run("return group.Alpha")!, 3);
        Assert.Equal(false, _f.Run("return done"));
        // The sequence's callback fires at 0.25 s, which is frame 15, and must see v as already
        // updated in that frame: 10 × 0.25 = 2.5.
        Assert.Equal(2.5, (double)_f.Run("return quarter")!, 3);
        _f.Engine.Step(30);
        Assert.Equal(true, _f.Run("return done"));
        // The tween has no loops, so its one pass counts as one step.
        Assert.Equal(1L, _f.Run("return steps"));
        Assert.Empty(_f.Engine.Errors);
    }

    [Fact]
    public void A_failing_script_callback_is_logged_and_stops_only_its_tween()
    {
        _f.Run("""
            local T = CS.Platform.Sdk.Tweening
            a, b = 0, 0
            T.Tweens.To(function() return a end, function(x) error("bad setter") end, 1, 1)
            T.Tweens.To(function() return b end, function(x) b = x end, 1, 1):SetEase(T.Ease.Linear)
            """);
        // The failing tween comes first, so b at 0.5 shows that the error did not cut short the
        // update of the tween after it.
        _f.Engine.Step(30);
        Assert.Equal(0.5, (double)_f.Run("return b")!, 3);
        Assert.Contains(_f.Engine.Errors, e => e.Contains("bad setter"));
    }
}
