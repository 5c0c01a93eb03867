/*
 * Checks timing, loops, callbacks, controls, sequences and error handling of tweens. Frames moves
 * a headless host on by a fixed step, most tests tween the _value field through Value, and Note
 * records callbacks with the frame they ran in. Frame numbers keep counting through a test, so an
 * expected "play@108" includes the frames of the earlier phases.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk.Tweening;

namespace Platform.Tests.Tweening;

/// <summary>Tweens on the headless host's manual clock: 60 frames a second, so frame n is at n/60 s.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = [];
    /// <summary>
    /// Filled by the log handler with error and exception texts, so that a test can assert that a
    /// tween failed quietly or was reported.
    /// </summary>
    private readonly List<string> _errors = [];
    private float _value;

    public TweenTests()
    {
        // Turns off console output; the handler below still receives the messages.
        _host.Engine.Log.Console = null;
        _host.Engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
            {
                _errors.Add(text);
            }
        };
    }

    public void Dispose() => _host.Dispose();

    private void Frames(int n) => _host.Step(n, 1f / 60f);

    /// <summary>
    /// The getter is called when the tween starts and not here, so a test may still change _value
    /// after making the tween.
    /// </summary>
    private FloatTweener Value(float end, float duration) => Tweens.To(() => _value, v => _value = v, end, duration);

    /// <summary>
    /// The frame count is read when the callback runs, not when the note is made.
    /// </summary>
    private TweenCallback Note(string what) => () => _events.Add($"{what}@{_host.Engine.Time.FrameCount}");

    [Theory]
    [InlineData(Ease.Linear, 30, 5f)]
    [InlineData(Ease.Linear, 60, 10f)]
    [InlineData(Ease.InQuad, 30, 2.5f)]
    [InlineData(Ease.OutQuad, 30, 7.5f)]
    [InlineData(Ease.OutQuad, 90, 10f)]
    public void A_tween_has_its_eased_value_at_known_times(Ease ease, int frames, float expected)
    {
        var t = Value(10f, 1f).SetEase(ease);
        Frames(frames);
        Assert.Equal(expected, _value, 3);
        // A tween is killed by default once it completes, so it is inactive from frame 60 on; at
        // frame 90 the value still holds its end.
        Assert.Equal(frames >= 60, !t.IsActive());
    }

    [Theory]
    [InlineData(LoopType.Restart, 75, 2.5f)]
    [InlineData(LoopType.Yoyo, 75, 7.5f)]
    [InlineData(LoopType.Yoyo, 120, 0f)]
    [InlineData(LoopType.Incremental, 75, 12.5f)]
    [InlineData(LoopType.Incremental, 200, 20f)]
    public void Loops_restart_go_back_or_go_on(LoopType type, int frames, float expected)
    {
        // 75 frames are 1.25 s, a quarter into the second loop: Restart gives 2.5, Yoyo comes back
        // from 10 to 7.5, and Incremental goes on from 10 to 12.5. At 200 frames both loops are
        // over, and Incremental rests at 20.
        Value(10f, 1f).SetEase(Ease.Linear).SetLoops(2, type);
        Frames(frames);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Delays_relative_from_and_speed_based_tweens()
    {
        _value = 2f;
        Value(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(Note("start"));
        // One frame short of the 0.5 s delay, so nothing has moved and OnStart has not run. At
        // frame 60 the tween is half way from 2 to 10, which is 6.
        Frames(29);
        Assert.Equal(2f, _value);
        Frames(31);
        Assert.Equal(6f, _value, 3);
        Assert.Equal(["start@30"], _events);

        var rel = 0f;
        // Relative means that the end is added to the start: 4 + 3 = 7.
        Tweens.To(() => rel, v => rel = v, 3f, 1f).SetEase(Ease.Linear).SetRelative();
        rel = 4f; // read when the tween starts, not when it is made
        Frames(60);
        Assert.Equal(7f, rel, 3);

        var from = 1f;
        // From swaps the direction: the value jumps to 9 and runs back to the 1 it had, passing 5
        // half way.
        Tweens.To(() => from, v => from = v, 9f, 1f).From().SetEase(Ease.Linear);
        Assert.Equal(9f, from); // shows the start at once
        Frames(30);
        Assert.Equal(5f, from, 3);

        var speed = 0f;
        // With SetSpeedBased the 10 is units a second, so 30 units take 3 s. One frame runs before
        // Duration is read, because the distance depends on the value found at the start.
        var s = Tweens.To(() => speed, v => speed = v, 30f, 10f).SetEase(Ease.Linear).SetSpeedBased();
        Frames(1);
        Assert.Equal(3f, s.Duration(), 3);
        Frames(178);
        // Frame 179 of 180: 30 * 179 / 180.
        Assert.Equal(29.833f, speed, 3);
        Frames(1);
        Assert.Equal(30f, speed, 3);
    }

    [Fact]
    public void Time_scales_slow_tweens_unless_they_are_independent()
    {
        var scaled = 0f;
        var free = 0f;
        Tweens.To(() => scaled, v => scaled = v, 10f, 1f).SetEase(Ease.Linear);
        // True makes the tween ignore the engine's time scale, so it reaches 5 while the scaled
        // one has had 0.25 s and stands at 2.5.
        Tweens.To(() => free, v => free = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        _host.Engine.Time.TimeScale = 0.5f;
        Frames(30);
        Assert.Equal(2.5f, scaled, 3);
        Assert.Equal(5f, free, 3);

        var own = Value(10f, 1f).SetEase(Ease.Linear);
        own.TimeScale = 2f;
        Tweens.TimeScale = 2f;
        Frames(15);
        // The scales multiply: 15 frames are 0.25 s, times 0.5 for the engine, 2 for the tween and
        // 2 for all tweens, which is 0.5 s.
        Assert.Equal(5f, _value, 3);
        _host.Engine.Time.TimeScale = 1f;
    }

    [Fact]
    public void Callbacks_come_in_order()
    {
        Value(1f, 0.5f).SetLoops(3).OnStart(Note("start")).OnStepComplete(Note("step")).OnComplete(Note("complete")).OnKill(Note("kill"));
        Frames(100);
        // Three loops of 30 frames. On the last frame the order is step, complete, kill, and
        // callbacks that clean up rely on it.
        Assert.Equal(["start@1", "step@30", "step@60", "step@90", "complete@90", "kill@90"], _events);

        _events.Clear();
        var updates = 0;
        var t = Value(1f, 1f).OnUpdate(() => updates++).OnPause(Note("pause")).OnPlay(Note("play"));
        Frames(3);
        t.Pause();
        Frames(5);
        Assert.Equal(3, updates);
        t.Play();
        Frames(1);
        Assert.Equal(4, updates);
        // Pause and Play run their callbacks at once, so the frame is the last one stepped. The
        // list also shows that a tween's first automatic start does not count as a play.
        Assert.Equal(["pause@103", "play@108"], _events);
    }

    [Fact]
    public void Controls_pause_restart_rewind_complete_goto_and_kill()
    {
        // Without this the tween would be killed by Complete, and the restart and rewind below
        // would have nothing to act on.
        var t = Value(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Frames(30);
        t.Pause();
        Frames(30);
        Assert.Equal(5f, _value, 3);
        // Goto sets the value immediately, even while paused, with no frame in between; Complete,
        // Restart and Rewind do the same.
        t.Goto(0.25f);
        Assert.Equal(2.5f, _value, 3);
        t.Complete();
        Assert.Equal(10f, _value);
        Assert.True(t.IsComplete());
        Assert.True(t.IsActive()); // auto-kill off
        t.Restart();
        Assert.Equal(0f, _value);
        Frames(6);
        Assert.Equal(1f, _value, 3);
        t.Rewind();
        Assert.Equal(0f, _value);
        // Rewind stops at the start, whereas Restart goes on playing.
        Assert.False(t.IsPlaying());
        t.PlayForward();
        Frames(60);
        t.PlayBackwards();
        Frames(30);
        Assert.Equal(5f, _value, 3);
        t.Kill();
        Frames(30);
        Assert.Equal(5f, _value, 3);
        Assert.False(t.IsActive());

        // By target and by id.
        var node = new Node("n");
        Value(1f, 1f).SetTarget(node);
        Value(1f, 1f).SetId("ui");
        Value(1f, 1f).SetId("ui");
        Assert.True(Tweens.IsTweening(node));
        // Kill returns how many tweens it ended. Two share the id, the third has the node as its
        // target, and the tween t was already killed, so none are left.
        Assert.Equal(2, Tweens.Kill("ui"));
        Assert.Equal(1, node.DOKill());
        Assert.Equal(0, Tweens.TotalActiveTweens());
    }

    [Fact]
    public void Sequences_place_tweens_intervals_and_callbacks_on_one_timeline()
    {
        var a = 0f;
        var b = 0f;
        // Timeline: a runs 0 to 0.5 s; Join starts b with it, and b's full second moves the end to
        // 1 s; the interval extends it to 1.5 s, where the callback sits; the last tween adds 0.25
        // s delay and 0.5 s, ending at 2.25 s. InsertCallback uses an absolute time and does not
        // lengthen the sequence.
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => a, v => a = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(Note("callback"))
            .Append(Tweens.To(() => a, v => a = v, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f))
            .InsertCallback(0.25f, Note("quarter"));
        s.OnComplete(Note("done"));
        Assert.Equal(2.25f, s.Duration(), 3);
        Frames(15);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.25f, b, 3);
        Frames(45);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b, 3);
        Frames(30);
        Assert.Equal(1f, a);
        Frames(30);
        // It runs from the 1 that a holds by then, not from the 0 it held when the sequence was
        // built.
        Assert.Equal(0.5f, a, 3); // the last tween starts at 1.75 s (its slot at 1.5 s plus its delay)
        Frames(15);
        Assert.Equal(0f, a);
        Assert.Equal(["quarter@15", "callback@90", "done@135"], _events);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_looping_sequence_replays_what_it_holds()
    {
        var x = 0f;
        var s = Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 10f, 0.5f).SetEase(Ease.Linear)).AppendCallback(Note("end")).SetLoops(2, LoopType.Yoyo);
        Frames(30);
        Assert.Equal(10f, x, 3);
        Frames(15);
        Assert.Equal(5f, x, 3);
        Frames(15);
        Assert.Equal(0f, x, 3);
        Assert.False(s.IsActive());
        // Yoyo plays the second loop backwards, from 10 to 0, and a callback passed in that
        // direction does not run again.
        Assert.Equal(["end@30"], _events);
    }

    [Fact]
    public void Tweens_on_a_destroyed_node_stop_without_error_and_a_throwing_setter_stops_only_its_tween()
    {
        var node = new Node("gone");
        var moved = node.Placement.DOMove(new Vector3(10, 0, 0), 1f);
        Frames(10);
        // The tween still has 50 frames to go. It has to notice that its node is gone and end
        // without logging an error.
        node.Destroy();
        Frames(10);
        Assert.False(moved.IsActive());
        Assert.Empty(_errors);

        // Made before the good tween, so a setter exception that escaped the update would keep the
        // good one from reaching 5.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter bug"), 1f, 1f);
        Value(10f, 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.False(bad.IsActive());
        Assert.Equal(5f, _value, 3);
        Assert.Contains(_errors, e => e.Contains("setter bug"));
    }

    [Fact]
    public void Virtual_tweens_and_delayed_calls()
    {
        var seen = new List<float>();
        VirtualTweens.Float(0f, 1f, 0.5f, seen.Add).SetEase(Ease.Linear);
        // By default a delayed call ignores the engine's time scale and comes after 30 frames;
        // with ignoreTimeScale false it takes 60 at half speed.
        VirtualTweens.DelayedCall(0.5f, Note("scaled-free"));
        VirtualTweens.DelayedCall(0.5f, Note("scaled"), ignoreTimeScale: false);
        _host.Engine.Time.TimeScale = 0.5f;
        Frames(60);
        _host.Engine.Time.TimeScale = 1f;
        Assert.Equal(1f, seen[^1]); // 0.5 s of scaled time: done at frame 60
        // The setter runs once a frame, so index 29 is frame 30: 0.25 s of scaled time, half of
        // the duration.
        Assert.Equal(0.5f, seen[29], 3);
        Assert.Equal(["scaled-free@30", "scaled@60"], _events);
    }

    [Fact]
    public void Parameter_sets_and_manual_updates()
    {
        var p = new TweenParams().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetId("p");
        var t = Value(10f, 1f).SetAs(p).SetUpdate(UpdateType.Manual);
        // Manual tweens are not moved by the host's frames, so the value is still 0 after half a
        // second.
        Frames(30);
        Assert.Equal(0f, _value);
        Tweens.ManualUpdate(1.5f, 1.5f);
        // 1.5 s is half way through the second, backward loop. That gives 5 only if the ease and
        // loops were taken over from the parameter set.
        Assert.Equal(5f, _value, 3);
        Assert.Equal("p", t.Id);
    }
}
