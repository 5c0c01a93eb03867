/*
 * Pins down the engine's frame loop and node tree by stepping a headless host and comparing
 * journals with exact expected orders. One group covers behaviour callbacks and what happens when
 * they throw; a second covers tasks, where most log entries carry the frame number in which a step
 * resumed. The rest covers the tree: deep chains, cached transforms, scene unloading and copying.
 * Each test makes its host before its nodes, because a new Node is handed no engine and yet runs
 * in that host's frames.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Core;

public class EngineLoopTests
{
    /// <summary>
    /// Callers own the host and dispose it with using. The log's console is cleared, and tests that
    /// need the messages subscribe to the log's event instead.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        return host;
    }

    [Fact]
    public void Lifecycle_runs_in_frame_order_and_create_runs_inside_the_attach()
    {
        using var host = NewHost();
        var journal = new List<string>();
        var node = new Node("n");
        // The journal is set before attaching, because OnCreate runs inside AddBehaviour and would
        // otherwise have no list to write to.
        var r = new Recorder { Journal = journal };
        node.AddBehaviour(r);
        Assert.Equal(["r:create"], journal);

        host.Step(0.1f);
        host.Step(0.1f);
        // Start comes once, ahead of the first update, and each frame's late update follows its
        // update.
        Assert.Equal(["r:create", "r:start", "r:update1", "r:late1", "r:update2", "r:late2"], journal);

        host.Engine.SetPaused(true);
        host.Engine.SetFocus(false);
        // Destroy only marks the node for later: the callback has not run yet, and it becomes the
        // last journal entry of the next frame.
        node.Destroy();
        Assert.DoesNotContain("r:destroy", journal);
        host.Step(0.1f);
        Assert.Equal("r:destroy", journal[^1]);
        Assert.True(node.IsDestroyed);
        Assert.Contains("r:pause=True", journal);
        Assert.Contains("r:focus=False", journal);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_with_its_stack_and_the_others_still_run()
    {
        using var host = NewHost();
        var messages = new List<(string, LogType)>();
        host.Engine.Log.MessageReceivedThreaded += (t, _, ty) => messages.Add((t, ty));
        var journal = new List<string>();
        new Node("a").AddBehaviour(new Recorder { Journal = journal, Tag = "a", ThrowOnUpdate = true });
        new Node("b").AddBehaviour(new Recorder { Journal = journal, Tag = "b" });

        // The first behaviour throws in each of the three frames. It still gets its late update
        // and is called again in the next frame, so a failure does not switch it off.
        host.Step(3, 0.1f);

        Assert.Contains("b:update3", journal);
        Assert.Contains("a:late3", journal);
        // One logged exception per frame is expected, neither merged nor repeated.
        var errors = messages.Where(m => m.Item2 == LogType.Exception && m.Item1.Contains("boom")).Select(m => m.Item1).ToList();
        Assert.Equal(3, errors.Count);
        var error = errors[0];
        Assert.Contains("Recorder.OnUpdate on 'a' threw", error);
        Assert.Contains("at Platform.Tests.Core.Recorder.OnUpdate", error);
    }

    [Fact]
    public void A_callback_failure_reaches_the_subscribers_after_it_is_logged_and_a_failing_subscriber_is_not_told_of_itself()
    {
        using var host = NewHost();
        var engine = host.Engine;
        var order = new List<string>();
        engine.Log.MessageReceivedThreaded += (t, _, ty) =>
        {
            if (ty == LogType.Exception)
            {
                // Tells the two kinds of logged failure apart by text: one from a behaviour or
                // posted callback, and one from a subscriber that threw while being told.
                order.Add(t.Contains("subscriber threw", StringComparison.Ordinal) ? "logged subscriber" : "logged");
            }
        };
        var seen = new List<Exception>();
        // Subscribed first, so the second handler is reached only if the engine calls subscribers
        // one by one and catches what each throws.
        engine.CallbackFailed += _ => throw new InvalidOperationException("subscriber");
        engine.CallbackFailed += e =>
        {
            order.Add("told");
            seen.Add(e);
        };
        new Node("a").AddBehaviour(new Recorder { ThrowOnUpdate = true });
        engine.Post(() => throw new FormatException("posted"));

        host.Step(2, 0.1f);

        // Three failures of three entries each: the posted callback and the update in the first
        // frame, then the update in the second. The subscriber's own exceptions are logged but
        // never arrive as a "told", which would otherwise repeat without end.
        Assert.Equal(["logged", "logged subscriber", "told", "logged", "logged subscriber", "told", "logged", "logged subscriber", "told"], order);
        // The posted callback fails ahead of the first update, so posted work runs before
        // behaviours do.
        Assert.Equal(["posted", "boom", "boom"], seen.Select(e => e.Message.Contains("boom", StringComparison.Ordinal) ? "boom" : e.Message));
    }

    /// <summary>
    /// Goes through the kinds of wait one after another and logs the frame in which each one
    /// resumes. The nested routine is made only when its turn comes, so its first entry also shows
    /// when it was started.
    /// </summary>
    private static IEnumerator Waits(List<string> log, Platform.Engine.Engine engine, IAsyncOperation op, Func<IEnumerator> nested)
    {
        log.Add($"step0@{engine.Time.FrameCount}");
        yield return null;
        log.Add($"next@{engine.Time.FrameCount}");
        yield return new WaitForSeconds(0.25f);
        log.Add($"seconds@{engine.Time.FrameCount}");
        yield return WaitForEndOfFrame.Instance;
        log.Add($"end@{engine.Time.FrameCount}");
        yield return op;
        log.Add($"op@{engine.Time.FrameCount}");
        yield return nested();
        log.Add($"nested-done@{engine.Time.FrameCount}");
    }

    /// <summary>
    /// An operation that finishes only when the test says so, which puts the completion between two
    /// chosen frames.
    /// </summary>
    private sealed class ManualOp : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1 : 0.5f;
    }

    [Fact]
    public void Task_waits_resume_at_the_right_frames_and_the_first_step_runs_inside_start()
    {
        using var host = NewHost();
        var log = new List<string>();
        var op = new ManualOp();
        var behaviour = new Node("t").AddBehaviour<Recorder>();
        IEnumerator Nested()
        {
            log.Add($"nested@{host.Engine.Time.FrameCount}");
            yield return null;
            log.Add($"nested2@{host.Engine.Time.FrameCount}");
        }

        // StartTask runs the routine up to its first yield before it returns, so this entry
        // carries frame 0.
        var task = behaviour.StartTask(Waits(log, host.Engine, op, Nested));
        Assert.Equal(["step0@0"], log);

        host.Step(0.1f); // frame 1: next
        Assert.Equal("next@1", log[^1]);
        // The 0.25 s wait begins in frame 1. Two more steps make 0.2 s and leave it pending; the
        // third makes 0.3 s and ends it in frame 4.
        host.Step(0.1f); // t=0.1
        host.Step(0.1f); // t=0.2
        Assert.Equal("next@1", log[^1]);
        host.Step(0.1f); // t=0.3 >= 0.1 + 0.25
        // The end-of-frame wait yielded in frame 4's task pass resumes at the end of frame 4.
        Assert.Equal(["seconds@4", "end@4"], log[^2..]);
        // Frame 5 passes with the operation unfinished, so nothing is logged.
        host.Step(0.1f);
        Assert.Equal("end@4", log[^1]);
        // Set between frames, so frame 6 resumes the routine, which starts the nested one in that
        // same frame.
        op.IsDone = true;
        host.Step(0.1f);
        Assert.Contains("op@6", log);
        Assert.Contains("nested@6", log);
        host.Step(0.1f);
        // The outer routine resumes in the frame its nested routine ends, without waiting for
        // another.
        Assert.Equal(["nested2@7", "nested-done@7"], log[^2..]);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_next_frame_or_wait_resumes_in_the_frame_its_target_finishes_and_otherwise_in_the_next()
    {
        using var host = NewHost();
        var log = new List<string>();
        var b = new Node("t").AddBehaviour<Recorder>();
        var op = new ManualOp();
        var chainDone = false;

        // A chain of three waits whose links finish within one frame's task passes.
        IEnumerator Link(int depth)
        {
            if (depth > 0)
            {
                // Starting a link starts the one below it at once, so the whole chain down to link
                // 0 is waiting before the first step.
                var inner = b.StartTask(Link(depth - 1));
                // The wait can also end just because a new frame came, so the link has to check
                // again whether its target is done.
                while (!inner.IsDone)
                {
                    yield return NextFrameOr.Done(inner);
                }
            }
            else
            {
                // Only the innermost link waits for a real frame; the others finish as soon as
                // their target does.
                yield return null;
            }

            log.Add($"link{depth}@{host.Engine.Time.FrameCount}");
        }

        IEnumerator Chain()
        {
            yield return b.StartTask(Link(3));
            chainDone = true;
        }

        // A target that is not done: each frame's check still runs (as after a plain null).
        IEnumerator Poll()
        {
            while (!op.IsDone)
            {
                log.Add($"poll@{host.Engine.Time.FrameCount}");
                yield return NextFrameOr.Done(op);
            }

            log.Add($"op@{host.Engine.Time.FrameCount}");
        }

        b.StartTask(Chain());
        b.StartTask(Poll());
        host.Step(0.1f);
        Assert.True(chainDone);
        // Link 0 ends in frame 1 and releases link 1, and so on up to link 3, all in frame 1. With
        // a plain null, a link could instead learn of its target's end a frame late.
        Assert.Equal(["link0@1", "link1@1", "link2@1", "link3@1"], log.Where(l => l.StartsWith("link", StringComparison.Ordinal)));
        host.Step(0.1f);
        op.IsDone = true;
        host.Step(0.1f);
        // The first poll runs inside StartTask, in frame 0. The operation is finished after frame
        // 2, so frame 3 sees it.
        Assert.Equal(["poll@0", "poll@1", "poll@2", "op@3"], log.Where(l => !l.StartsWith("link", StringComparison.Ordinal)));
    }

    [Fact]
    public void End_of_frame_wait_resumes_in_the_same_frame_after_drawing()
    {
        using var host = NewHost();
        var log = new List<string>();
        // Drawing writes to the same list as the routine, which places it between the normal task
        // pass and the end-of-frame pass.
        host.Engine.DrawPhase += () => log.Add("draw");
        var b = new Node("t").AddBehaviour<Recorder>();
        IEnumerator Routine()
        {
            yield return null;
            log.Add("before-end");
            yield return WaitForEndOfFrame.Instance;
            log.Add("after-end");
        }

        b.StartTask(Routine());
        host.Step(0.1f);
        Assert.Equal(["before-end", "draw", "after-end"], log);
    }

    [Fact]
    public void Tasks_stop_with_their_node_and_a_finished_nested_task_costs_no_frame()
    {
        using var host = NewHost();
        var b = new Node("t").AddBehaviour<Recorder>();
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        IEnumerator Instant()
        {
            yield break;
        }

        var done = false;
        IEnumerator Outer()
        {
            yield return b.StartTask(Instant());
            done = true;
        }

        b.StartTask(Outer());
        // No step has run yet: the inner task had already ended when it was yielded, so the outer
        // one went straight on inside StartTask.
        Assert.True(done);

        var forever = b.StartTask(Forever());
        host.Step(2, 0.1f);
        // One pass inside StartTask and one in each of two frames.
        Assert.Equal(3, steps);
        // Takes effect at once, unlike Destroy. The stopped task then reports IsDone although its
        // routine never reached an end.
        b.Node.DestroyImmediate();
        host.Step(2, 0.1f);
        Assert.Equal(3, steps);
        Assert.True(forever.IsDone);
    }

    [Fact]
    public void A_task_that_keeps_yielding_finished_work_waits_for_the_next_frame_instead_of_freezing_it()
    {
        using var host = NewHost();
        var b = new Node("t").AddBehaviour<Recorder>();
        // Already finished when StartTask returns, so yielding it gives the scheduler nothing to
        // wait for.
        var done = b.StartTask(Instant());
        var yields = 0;
        IEnumerator Spin()
        {
            while (true)
            {
                yields++;
                yield return done;
            }
        }

        IEnumerator Instant()
        {
            yield break;
        }

        IEnumerator SelfNesting()
        {
            while (true)
            {
                yield return SelfNesting();
            }
        }

        var spin = b.StartTask(Spin());
        // Finished work is resumed at once, but only up to the step limit. StartTask uses up one
        // allowance and the next frame a second, which is why the count doubles below.
        Assert.Equal(FrameTask.MaxStepsPerFrame, yields);
        host.Step(0.1f);
        Assert.Equal(2 * FrameTask.MaxStepsPerFrame, yields);
        Assert.False(spin.IsDone);

        // Each level yields a new instance of itself, so the nesting would never end. The task has
        // to fail within StartTask, where unlimited depth would exhaust memory or the stack.
        var nesting = b.StartTask(SelfNesting());
        Assert.True(nesting.IsFaulted);
    }

    [Fact]
    public void A_very_deep_chain_of_nodes_is_walked_without_recursion()
    {
        // A stack overflow cannot be caught in .NET and ends the process, so a recursive walk over
        // this chain could take down the whole test run.
        using var host = NewHost();
        var root = new Node("root");
        var last = root;
        for (var i = 0; i < 60_000; i++)
        {
            var child = new Node("n");
            child.SetParent(last, worldPositionStays: false);
            // Each node lies one unit from its parent, so the last one's world X is the sum of
            // 60,000 steps. The check allows an error of 1 for float rounding.
            child.Placement.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
            last = child;
        }

        Assert.Same(root, last.Root);
        Assert.True(last.ActiveInHierarchy);
        // 60,000 children and the root itself.
        Assert.Equal(60_001, root.DescendantsAndSelf().Count());
        Assert.Equal(60_000f, last.Placement.Position.X, 1f);
        // A node may not move below its own descendant, since that would close a loop. Finding
        // this out takes a walk over the full depth too.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(last));
        root.DestroyImmediate();
        Assert.True(last.IsDestroyed);
    }

    // World transforms and the active flag are cached: every change to an ancestor (moving,
    // turning, scaling, reparenting, switching off) must show in what a descendant reports.
    [Fact]
    public void Cached_world_transforms_and_active_flags_follow_every_change_above()
    {
        using var host = NewHost();
        var a = new Node("a");
        var b = new Node("b", a);
        var c = new Node("c", b);
        var d = new Node("d");
        // The steps build on each other: each starts from the tree the previous one left, so their
        // order matters.
        var steps = new (string Name, Action Change)[]
        {
            ("move a", () => a.Placement.LocalPosition = new System.Numerics.Vector3(1, 2, 3)),
            ("turn b", () => b.Placement.LocalEulerAngles = new System.Numerics.Vector3(0, 90, 0)),
            ("scale a", () => a.Placement.LocalScale = new System.Numerics.Vector3(2, 2, 2)),
            ("move c", () => c.Placement.Position = new System.Numerics.Vector3(4, 5, 6)),
            ("turn d", () => d.Placement.LocalEulerAngles = new System.Numerics.Vector3(30, 0, 0)),
            ("b under d, kept", () => b.SetParent(d)),
            ("move d", () => d.Placement.LocalPosition = new System.Numerics.Vector3(-3, 0, 0)),
            ("d off", () => d.SetActive(false)),
            ("b back under a", () => b.SetParent(a, false)),
            ("b off", () => b.SetActive(false)),
            ("c under d", () => c.SetParent(d)),
            ("d on", () => d.SetActive(true)),
            ("b on, c under b", () => { b.SetActive(true); c.SetParent(b); }),
        };
        foreach (var (name, change) in steps)
        {
            change();
            // All four nodes are checked after each step, which also catches a change that wrongly
            // reaches a node outside the changed branch. Reading them also gives the caches a
            // chance to fill before the next change.
            foreach (var n in new[] { a, b, c, d })
            {
                var world = System.Numerics.Matrix4x4.Identity;
                var rotation = System.Numerics.Quaternion.Identity;
                var active = true;
                // Works out the expected values from local ones only, from the node up to its
                // root, so no cached world value enters the comparison.
                for (var p = n; p is not null; p = p.Parent)
                {
                    var local = p.Placement;
                    // System.Numerics uses row vectors: the leftmost matrix applies first, so a
                    // node's scale, rotation and translation come before those of its parent.
                    world *= System.Numerics.Matrix4x4.CreateScale(local.LocalScale) * System.Numerics.Matrix4x4.CreateFromQuaternion(local.LocalRotation)
                        * System.Numerics.Matrix4x4.CreateTranslation(local.LocalPosition);
                    // Quaternions go the other way round: the right-hand one applies first, so the
                    // parent is put on the left.
                    rotation = local.LocalRotation * rotation;
                    active &= p.ActiveSelf;
                }

                Assert.True(System.Numerics.Vector3.Distance(world.Translation, n.Placement.Position) < 1e-4f, $"{name}: {n.Name} at {n.Placement.Position}, expected {world.Translation}");
                // A quaternion and its negative describe the same turn, so a dot product near -1
                // is as good as one near 1.
                Assert.True(System.Numerics.Quaternion.Dot(rotation, n.Placement.Rotation) is > 0.9999f or < -0.9999f, $"{name}: {n.Name} turned wrong");
                Assert.True(active == n.ActiveInHierarchy, $"{name}: {n.Name} active {n.ActiveInHierarchy}, expected {active}");
            }
        }

        // Copied while d is on, so switching d off afterwards must not reach the copy. The second
        // copy is taken while d is off and starts off.
        var copy = d.Instantiate();
        d.SetActive(false);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(d.Instantiate().ActiveInHierarchy);
    }

    [Fact]
    public void A_task_waiting_on_a_failed_task_fails_too()
    {
        using var host = NewHost();
        var b = new Node("t").AddBehaviour<Recorder>();
        var after = false;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("inner");
        }

        IEnumerator Outer()
        {
            // The inner task throws in frame 1. The outer one must not continue past this line but
            // end with the same error.
            yield return b.StartTask(Failing());
            after = true;
        }

        var outer = b.StartTask(Outer());
        host.Step(3, 0.1f);
        Assert.False(after);
        Assert.True(outer.IsFaulted);
        Assert.Equal("inner", outer.Error!.Message);
    }

    [Fact]
    public void Persistent_nodes_survive_a_scene_unload()
    {
        using var host = NewHost();
        var engine = host.Engine;
        var scene = engine.ActiveScene;
        var keep = new Node("keep");
        var child = new Node("child", keep);
        // Marking the child keeps its whole tree: the parent reports IsPersistent as well and
        // survives the unload, while the unmarked node is destroyed.
        child.MarkPersistent();
        var drop = new Node("drop");
        // Another scene becomes active before the old one is unloaded, so the engine still has a
        // live active scene afterwards.
        engine.ActiveScene = engine.CreateScene("Other", string.Empty);
        engine.UnloadScene(scene);

        Assert.True(keep.IsAlive);
        Assert.True(keep.IsPersistent);
        Assert.True(drop.IsDestroyed);
        Assert.Same(child, engine.Find("keep/child"));
    }

    [Fact]
    public void Copying_a_tree_remaps_references_inside_it_and_keeps_outside_ones()
    {
        using var host = NewHost();
        var outside = new Node("outside");
        var root = new Node("root");
        var a = new Node("a", root);
        var b = new Node("b", a);
        b.Placement.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        // Switched off to show that inactive nodes are copied too, can still be found by path and
        // keep their state.
        a.SetActive(false);
        var peer = b.AddBehaviour(new Recorder { Tag = "peer" });
        // Holds references in several shapes: a node, a behaviour, a list, plain data entries and
        // a node outside the tree. References into the tree must point at the copies, and the
        // outside one must stay as it is.
        var linked = root.AddBehaviour(new Linked
        {
            Target = b,
            Peer = peer,
            Nodes = [a, b],
            Outside = outside,
            Entries = [new Entry { Key = "in", Target = b }, new Entry { Key = "out", Target = outside }],
        });

        var copy = root.Instantiate();
        var copiedLinked = copy.GetBehaviour<Linked>()!;
        var copiedB = copy.Find("a/b")!;

        Assert.NotSame(linked, copiedLinked);
        Assert.Same(copiedB, copiedLinked.Target);
        Assert.Same(copiedB.GetBehaviour<Recorder>(), copiedLinked.Peer);
        Assert.Equal([copy.Find("a")!, copiedB], copiedLinked.Nodes);
        Assert.Same(outside, copiedLinked.Outside);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedB.Placement.LocalPosition);
        Assert.False(copy.Find("a")!.ActiveSelf);
        Assert.Equal(["a", "b"], linked.Nodes.Select(n => n.Name));

        // Plain data entries that point into the tree are copied and remapped; the original keeps its own.
        Assert.Same(copiedB, copiedLinked.Entries[0].Target);
        Assert.Same(outside, copiedLinked.Entries[1].Target);
        Assert.Same(b, linked.Entries[0].Target);
    }

    [Fact]
    public void A_copy_placed_inside_its_original_holds_one_copy_of_the_tree()
    {
        using var host = NewHost();
        var label = new Node("label");
        new Node("inner", label);
        var other = new Node("other");
        var otherInner = new Node("inner", other);

        // The copy becomes a child of the node being copied. If the children were walked after
        // attaching it, the copy would find itself and contain a further copy.
        var copy = label.Instantiate(label);
        var deeper = other.Instantiate(otherInner);

        Assert.Same(label, copy.Parent);
        Assert.Equal(["inner"], copy.Children.Select(c => c.Name));
        // The copy is added behind the existing child.
        Assert.Equal(["inner", "label"], label.Children.Select(c => c.Name));
        // The same danger one level further down: the target is a child of the copied node, and
        // the inner node of the copy must be empty.
        Assert.Same(otherInner, deeper.Parent);
        Assert.Equal(["inner"], deeper.Children.Select(c => c.Name));
        Assert.Empty(deeper.Children[0].Children);
    }

    [Fact]
    public void Behaviours_of_a_copied_tree_see_each_other_while_they_are_created()
    {
        using var host = NewHost();
        var root = new Node("root");
        // Added before the child exists, so the original finds nothing and its field stays null. A
        // value in the copy can therefore only come from the copy's own OnCreate.
        root.AddBehaviour<ChildFinder>();
        new Node("child", root).AddBehaviour<Recorder>();

        var copy = root.Instantiate();

        Assert.Same(copy.Find("child")!.GetBehaviour<Recorder>(), copy.GetBehaviour<ChildFinder>()!.FoundOnCreate);
    }

    private sealed class ChildFinder : NodeBehaviour
    {
        public Recorder? FoundOnCreate;

        /// <summary>
        /// Works in a copied tree only if nodes and behaviours are all in place before the first
        /// OnCreate runs.
        /// </summary>
        protected override void OnCreate() => FoundOnCreate = Node.Find("child")?.GetBehaviour<Recorder>();
    }

    [Fact]
    public void World_position_composes_parent_placements()
    {
        using var host = NewHost();
        var parent = new Node("p");
        parent.Placement.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Placement.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new Node("c", parent);
        child.Placement.LocalPosition = new System.Numerics.Vector3(1, 1, 0);
        // The parent's scale applies to the child's offset before its position is added: 10 + 2 x
        // 1 = 12 and 0 + 2 x 1 = 2.
        Assert.Equal(new System.Numerics.Vector3(12, 2, 0), child.Placement.Position);
        // Setting a world position solves for the local one: (14 - 10) / 2 = 2.
        child.Placement.Position = new System.Numerics.Vector3(14, 0, 0);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 0), child.Placement.LocalPosition);
    }
}
