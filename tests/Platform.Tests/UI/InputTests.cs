/*
 * Checks how raw pointer and key input given to a headless host turns into polled input state and
 * into UI events such as clicks, drags, hover and widget changes. Each test builds its own
 * UITestScene, places widgets by their bottom-left corner in canvas units that equal pixels, feeds
 * the host and then asserts. After SetKey, PointerDown, MovePointer, PointerUp or QuickClick the
 * tests call RunFrame or Step before checking the effect, whereas they assert straight after Click
 * and Drag. PointerProbe records the order in which a node receives its pointer callbacks.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

public class InputTests
{
    [Fact]
    public void Mouse_is_touch_zero_with_its_phases()
    {
        using var scene = new UITestScene();
        var input = scene.Engine.Input;
        var phases = new List<string>();
        // Runs one frame and then samples it, so the list holds one entry per frame and "-" stands
        // for a frame without a touch.
        void Frame()
        {
            scene.Host.RunFrame();
            phases.Add(input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase.ToString());
        }

        Frame();
        scene.Host.PointerDown(new(10, 10));
        Frame();
        Frame();
        scene.Host.MovePointer(new(20, 10));
        Frame();
        // The release is at the point the pointer already reached, so this frame reports Ended
        // rather than another move. The touch is still counted during that frame and is gone only
        // in the next.
        scene.Host.PointerUp(new(20, 10));
        Frame();
        Frame();
        Assert.Equal(["-", "Began", "Stationary", "Moved", "Ended", "-"], phases);
    }

    [Fact]
    public void Keys_report_down_held_and_up_edges()
    {
        using var scene = new UITestScene();
        var input = scene.Engine.Input;
        scene.Host.SetKey(KeyCode.F2, true);
        scene.Host.RunFrame();
        Assert.True(input.GetKeyDown(KeyCode.F2));
        // The key stays held without new input: the down edge lasts one frame, while GetKey keeps
        // returning true until the release.
        scene.Host.RunFrame();
        Assert.False(input.GetKeyDown(KeyCode.F2));
        Assert.True(input.GetKey(KeyCode.F2));
        scene.Host.SetKey(KeyCode.F2, false);
        scene.Host.RunFrame();
        Assert.True(input.GetKeyUp(KeyCode.F2));
        Assert.False(input.GetKey(KeyCode.F2));
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_is_down_that_frame_and_up_the_next()
    {
        using var scene = new UITestScene();
        var input = scene.Engine.Input;
        // Both changes are queued before the frame runs. If they were folded into a final state,
        // the key would look untouched and the press would be lost, so the release has to wait for
        // the following frame.
        scene.Host.SetKey(KeyCode.F9, true);
        scene.Host.SetKey(KeyCode.F9, false);
        scene.Host.RunFrame();
        Assert.True(input.GetKeyDown(KeyCode.F9));
        Assert.True(input.GetKey(KeyCode.F9));
        scene.Host.RunFrame();
        Assert.True(input.GetKeyUp(KeyCode.F9));
        Assert.False(input.GetKey(KeyCode.F9));

        // Held, then released and pressed again within one frame: a release, then a new press.
        scene.Host.SetKey(KeyCode.F9, true);
        scene.Host.RunFrame();
        scene.Host.SetKey(KeyCode.F9, false);
        scene.Host.SetKey(KeyCode.F9, true);
        // The key was held when this frame began, so the frame takes only the release. The new
        // press follows a frame later, and the frame after that shows it as merely held.
        scene.Host.RunFrame();
        Assert.True(input.GetKeyUp(KeyCode.F9));
        scene.Host.RunFrame();
        Assert.True(input.GetKeyDown(KeyCode.F9));
        scene.Host.RunFrame();
        Assert.False(input.GetKeyDown(KeyCode.F9));
        Assert.True(input.GetKey(KeyCode.F9));
    }

    [Fact]
    public void Clicks_within_one_frame_all_count_in_the_order_they_happened()
    {
        using var scene = new UITestScene();
        var order = new List<string>();
        // A covers x 0 to 100 and B covers 100 to 200, so clicks at x 50 and 150 tell them apart.
        // The loop variables are fresh in each pass, so each listener adds its own button's name.
        foreach (var (name, x) in new[] { ("A", 0), ("B", 100) })
        {
            var button = scene.AddImage(name, x, 0, 100, 100, Color.White).Node.AddBehaviour<Button>();
            button.OnClick.AddListener(() => order.Add(name));
        }

        scene.Host.RunFrame();

        // One quick click, shorter than a frame.
        scene.Host.QuickClick(new(50, 50));
        scene.Host.RunFrame();
        // The first frame consumes only the press. The release, and with it the click, comes in
        // the second.
        Assert.Empty(order);
        scene.Host.RunFrame();
        Assert.Equal(["A"], order);

        // Four clicks on two buttons and a key, all before one frame (a stalled frame).
        order.Clear();
        scene.Host.QuickClick(new(150, 50));
        scene.Host.QuickClick(new(50, 50));
        scene.Host.SetKey(KeyCode.Space, true);
        scene.Host.SetKey(KeyCode.Space, false);
        scene.Host.QuickClick(new(150, 50));
        scene.Host.QuickClick(new(150, 50));
        var taken = new List<string>();
        // Draws off the queue one frame at a time and notes what each frame took. The limit of 12
        // ends the loop even if the queue does not empty; the expected run needs seven frames.
        for (var i = 0; i < 12 && scene.Engine.Input.QueuedCount > 0; i++)
        {
            scene.Host.RunFrame();
            taken.Add(string.Join("; ", scene.Engine.Input.FrameEvents));
        }

        scene.Host.RunFrame();
        Assert.Equal(["B", "A", "B", "B"], order);
        Assert.Equal(0, scene.Engine.Input.QueuedCount);
        Assert.Equal(0, scene.Engine.Input.DroppedEvents);
        // Shows where the queue is split. A press and the release of the same button or key land
        // in different frames, and a move after a pointer release starts a new frame, but a key
        // change can share a frame with a pointer change: "up 0 at 50,50; keydown Space". The last
        // click has no move entry because the pointer is already at 150,50.
        Assert.Equal(
            ["move 150,50; down 0 at 150,50", "up 0 at 150,50", "move 50,50; down 0 at 50,50", "up 0 at 50,50; keydown Space",
             "keyup Space; move 150,50; down 0 at 150,50", "up 0 at 150,50", "down 0 at 150,50", "up 0 at 150,50"],
            taken);
    }

    [Fact]
    public void A_release_after_movement_in_the_same_frame_comes_after_the_drag()
    {
        using var scene = new UITestScene();
        var image = scene.AddImage("Drag", 0, 0, 100, 100, Color.White);
        var probe = image.Node.AddBehaviour<PointerProbe>();
        scene.Host.RunFrame();

        // Pressed, moved 50 pixels and released, all within one frame.
        scene.Host.PointerDown(new(10, 10));
        scene.Host.MovePointer(new(60, 10));
        scene.Host.PointerUp(new(60, 10));
        // Four frames are allowed so that the queued press, move and release can be handled one
        // after another.
        scene.Host.Step(4, 1f / 60f);
        // The single move yields one begindrag and one drag, both before the release. The click
        // still arrives, as the pointer is released over the pressed node, and enddrag closes the
        // sequence.
        Assert.Equal(["enter", "down", "initdrag", "begindrag", "drag", "up", "click", "enddrag"], probe.Events);
        Assert.Equal(new Vector2(60, 10), scene.Engine.Input.MousePosition);
    }

    [Fact]
    public void Click_on_a_button_raises_its_click_once()
    {
        using var scene = new UITestScene();
        // The button spans x 20 to 80 and y 20 to 50, so (50, 35) is its centre, while (150, 35)
        // and (150, 80) both miss it.
        var image = scene.AddImage("Button", 20, 20, 60, 30, Color.White);
        var button = image.Node.AddBehaviour<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        scene.Host.RunFrame();

        scene.Host.Click(new(50, 35));
        Assert.Equal(1, clicks);

        // Outside the button: nothing.
        scene.Host.Click(new(150, 35));
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        scene.Host.PointerDown(new(50, 35));
        scene.Host.RunFrame();
        scene.Host.PointerUp(new(150, 80));
        scene.Host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Quick_second_click_counts_as_a_double_click()
    {
        using var scene = new UITestScene();
        var trigger = scene.AddImage("Row", 0, 0, 100, 50, Color.White).Node.AddBehaviour<EventTrigger>();
        var counts = new List<int>();
        trigger.OnClick.AddListener(e => counts.Add(e.ClickCount));
        scene.Host.RunFrame();
        scene.Host.Click(new(10, 10));
        scene.Host.Click(new(10, 10));
        // Thirty frames of 1/60 second let half a second pass, which is long enough for the next
        // click to start again at 1 instead of counting as the third.
        scene.Host.Step(30, 1f / 60f);
        scene.Host.Click(new(10, 10));
        Assert.Equal([1, 2, 1], counts);
    }

    [Fact]
    public void Pressed_button_shows_its_pressed_tint()
    {
        using var scene = new UITestScene();
        var image = scene.AddImage("Button", 0, 0, 100, 100, Color.White);
        var button = image.Node.AddBehaviour<Button>();
        button.PressedColor = new Color(1f, 0f, 0f, 1f);
        // After the release the pointer still rests on the button, so the highlighted colour is in
        // play. Making it white lets the last check expect plain white again.
        button.HighlightedColor = Color.White;
        scene.Host.RunFrame();
        Assert.Equal(new Color32(255, 255, 255, 255), scene.PixelAt(50, 50));

        scene.Host.PointerDown(new(50, 50));
        scene.Host.RunFrame();
        // One frame after the press the pixel must already be pure red, so a tint still fading at
        // that point would fail here.
        Assert.Equal(new Color32(255, 0, 0, 255), scene.PixelAt(50, 50));

        scene.Host.PointerUp(new(50, 50));
        scene.Host.RunFrame();
        Assert.Equal(new Color32(255, 255, 255, 255), scene.PixelAt(50, 50));
    }

    [Fact]
    public void Click_goes_to_the_top_most_graphic_and_up_to_its_handler()
    {
        using var scene = new UITestScene();
        var back = scene.AddImage("Back", 0, 0, 100, 100, Color.White).Node.AddBehaviour<Button>();
        // Added after Back with the same rectangle, so it lies on top and Back is completely
        // covered.
        var front = scene.AddImage("Front", 0, 0, 100, 100, Color.White);
        var frontButton = front.Node.AddBehaviour<Button>();
        // A label inside the front button does not take hits of its own handler; the button does.
        var label = scene.AddImage("Label", 10, 10, 20, 20, Color.Red, front.Node);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        frontButton.OnClick.AddListener(() => frontClicks++);
        scene.Host.RunFrame();
        // The label is the top graphic at this point but has no click handler, so the click climbs
        // to its parent, the front button. It must not fall through to Back, hence (0, 1).
        scene.Host.Click(HeadlessHost.CenterOf(label.Node));
        Assert.Equal((0, 1), (backClicks, frontClicks));
    }

    /// <summary>
    /// Two buttons of equal size overlap, the front one inside a panel with a CanvasGroup. The
    /// second case is the subtle one: a group that blocks but is not interactable still swallows
    /// the click, so the button behind gets nothing either.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0, 1)] // blocks, interactable: the front button takes it
    [InlineData(true, false, 0, 0)] // blocks but not interactable: nobody clicks
    [InlineData(false, true, 1, 0)] // lets the pointer through: the button below gets it
    public void Canvas_group_blocks_or_passes_the_pointer(bool blocks, bool interactable, int expectBack, int expectFront)
    {
        using var scene = new UITestScene();
        var back = scene.AddImage("Back", 0, 0, 100, 100, Color.White).Node.AddBehaviour<Button>();
        // The panel carries no graphic of its own, so the front button's image is what the pointer
        // can hit inside the group.
        var panel = UITestScene.Place("Panel", scene.CanvasNode, 0, 0, 100, 100);
        var group = panel.AddBehaviour<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        var front = scene.AddImage("Front", 0, 0, 100, 100, Color.White, panel).Node.AddBehaviour<Button>();
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        scene.Host.RunFrame();
        scene.Host.Click(new(50, 50));
        Assert.Equal((expectBack, expectFront), (backClicks, frontClicks));
    }

    [Fact]
    public void A_window_destroyed_under_a_resting_pointer_is_not_kept_as_hovered()
    {
        using var scene = new UITestScene();
        // The pointer is placed once and stays there. Later windows must get their enter event
        // because a new graphic appeared under it, not because it moved.
        scene.Host.MovePointer(new(25, 25));
        var module = (StandaloneInputModule)EventSystem.Current!.CurrentInputModule!;
        for (var i = 0; i < 4; i++)
        {
            // Each window replaces the last one under the pointer, as a reopened window does.
            var window = UITestScene.Place("Window" + i, scene.CanvasNode, 0, 0, 100, 100);
            var probe = scene.AddImage("Button", 0, 0, 50, 50, Color.White, window).Node.AddBehaviour<PointerProbe>();
            scene.Host.RunFrame();
            Assert.Equal(["enter"], probe.Events);
            // From the second pass on, the previous window has been destroyed while hovered. Its
            // nodes must have left the hover list by the end of this frame.
            Assert.DoesNotContain(module.PointerData!.Hovered, n => n.IsDestroyed);
            // Destroys the window at once, without running a frame, so the input module gets no
            // frame in which the pointer could leave it first.
            window.DestroyImmediate();
        }
    }

    [Fact]
    public void Pointer_over_ui_follows_graphics_that_take_hits()
    {
        using var scene = new UITestScene();
        // The image is fully transparent and still counts as being under the pointer: hits depend
        // on RaycastTarget, not on visibility.
        var image = scene.AddImage("Box", 0, 0, 50, 50, Color.Clear);
        scene.Host.RunFrame();
        var events = EventSystem.Current!;
        scene.Host.MovePointer(new(25, 25));
        scene.Host.RunFrame();
        Assert.True(events.IsPointerOverUI());
        Assert.True(events.IsPointerOverUI(0));
        scene.Host.MovePointer(new(150, 25));
        scene.Host.RunFrame();
        Assert.False(events.IsPointerOverUI());
        // The pointer returns to the spot that counted as over the UI before, so the different
        // answer can only come from this flag.
        image.RaycastTarget = false;
        scene.Host.MovePointer(new(25, 25));
        scene.Host.RunFrame();
        Assert.False(events.IsPointerOverUI());
    }

    [Fact]
    public void Dragging_the_slider_handle_follows_the_pointer()
    {
        using var scene = new UITestScene(300, 100);
        // The track runs from x 50 to 250, so a value is (x - 50) / 200. At value 0 the handle's
        // centre sits on the left end, at (50, 50).
        var sliderNode = UITestScene.Place("Slider", scene.CanvasNode, 50, 40, 200, 20);
        sliderNode.AddBehaviour<Image>().Color = Color.Gray;
        var area = new Node("HandleSideArea", sliderNode);
        area.Rect.StretchToParent();
        var handle = new Node("Handle", area);
        // With both x anchors at 0 the handle is 20 units wide. With the y anchors at 0 and 1, a
        // height delta of 0 means the full height of the area.
        handle.Rect.SizeDelta = new Vector2(20, 0);
        handle.Rect.AnchorMin = new Vector2(0, 0);
        handle.Rect.AnchorMax = new Vector2(0, 1);
        handle.AddBehaviour<Image>().Color = Color.White;
        var slider = sliderNode.AddBehaviour<Slider>();
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        scene.Host.RunFrame();
        Assert.Equal(new Vector2(50, 50), HeadlessHost.CenterOf(handle));

        // Grab the handle a little off its centre and drag by 100 pixels: half the track.
        scene.Host.Drag(new(53, 50), new(153, 50), steps: 4);
        // The press is 3 units right of the handle's centre and that offset is kept: the pointer
        // ends at 153, the centre at 150, and (150 - 50) / 200 gives 0.5.
        Assert.Equal(0.5f, slider.Value, 3);
        // One change per drag step, so neither grabbing the handle nor letting it go raises a
        // change.
        Assert.Equal(4, values.Count);
        Assert.Equal(new Vector2(150, 50), HeadlessHost.CenterOf(handle));

        // Pressing the track jumps there; past the end clamps.
        scene.Host.Click(new(200, 50));
        Assert.Equal(0.75f, slider.Value, 3);
        // The pointer ends at 290, which would be (290 - 50) / 200 = 1.2, so the value has to stop
        // at 1.
        scene.Host.Drag(new(200, 50), new(290, 50));
        Assert.Equal(1f, slider.Value);

        // The handle, not the track, takes the disabled look; a disabled slider ignores the pointer.
        slider.Interactable = false;
        // On an enabled slider this press would move the value to about 0.05, so an unchanged 1
        // shows that it was ignored.
        scene.Host.Click(new(60, 50));
        Assert.Equal(1f, slider.Value);
        // The test sets HandleRect but not TargetGraphic, so the slider picked the handle's image
        // by itself, although its own node has an image too.
        Assert.Same(handle.GetBehaviour<Image>(), slider.TargetGraphic);
        Assert.Equal(Color.White, sliderNode.GetBehaviour<Image>()!.TransitionTint);
        Assert.Equal(slider.DisabledColor, handle.GetBehaviour<Image>()!.TransitionTint);
    }

    [Fact]
    public void Drag_events_arrive_in_order()
    {
        using var scene = new UITestScene();
        var image = scene.AddImage("Drag", 0, 0, 100, 100, Color.White);
        var probe = image.Node.AddBehaviour<PointerProbe>();
        scene.Host.RunFrame();
        // Two steps produce two drag events. Exit events are filtered out of the comparison below,
        // so this check does not depend on them.
        scene.Host.Drag(new(10, 10), new(60, 10), steps: 2);
        // The node that took the press also took the drag, and the release is over it: it still clicks.
        Assert.Equal(["enter", "down", "initdrag", "begindrag", "drag", "drag", "up", "click", "enddrag"], probe.Events.Where(e => e != "exit"));

        // Released outside: no click, and the drag still ends.
        probe.Events.Clear();
        // The pointer leaves the image, which ends at x 100. The probe that took the press goes on
        // receiving the drag, and enddrag must be the last thing it sees, even after an exit.
        scene.Host.Drag(new(10, 10), new(150, 10), steps: 2);
        Assert.DoesNotContain("click", probe.Events);
        Assert.Equal("enddrag", probe.Events[^1]);

        probe.Events.Clear();
        // The previous drag left the pointer outside, so enter comes first again. initdrag is sent
        // on the press alone, whereas begindrag needs movement and is absent here.
        scene.Host.Click(new(20, 20));
        Assert.Equal(["enter", "down", "initdrag", "up", "click"], probe.Events);
    }

    [Fact]
    public void Throwing_click_handler_is_logged_and_later_clicks_still_work()
    {
        using var scene = new UITestScene();
        var logged = new List<string>();
        scene.Engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            // Keeps only exception entries, so other log output cannot disturb the count of two.
            if (type == LogType.Exception)
            {
                logged.Add(text);
            }
        };
        var button = scene.AddImage("Button", 0, 0, 100, 100, Color.White).Node.AddBehaviour<Button>();
        var clicks = 0;
        // Registered before the counting listener on purpose: two clicks must give two logged
        // exceptions and still two counts, so a throw stops neither the next listener nor the next
        // click.
        button.OnClick.AddListener(() => throw new InvalidOperationException("script error"));
        button.OnClick.AddListener(() => clicks++);
        scene.Host.RunFrame();
        scene.Host.Click(new(50, 50));
        scene.Host.Click(new(50, 50));
        Assert.Equal(2, clicks);
        Assert.Equal(2, logged.Count);
        Assert.Contains("script error", logged[0]);
    }

    [Fact]
    public void Toggle_flips_and_group_keeps_one_on()
    {
        using var scene = new UITestScene();
        var groupNode = UITestScene.Place("Group", scene.CanvasNode, 0, 0, 200, 100);
        var group = groupNode.AddBehaviour<ToggleGroup>();
        var a = scene.AddImage("A", 0, 0, 50, 50, Color.White, groupNode).Node.AddBehaviour<Toggle>();
        var b = scene.AddImage("B", 100, 0, 50, 50, Color.White, groupNode).Node.AddBehaviour<Toggle>();
        // The check mark covers 10 to 20 inside toggle A, away from the clicks at (25, 25). As A's
        // Graphic it is enabled and disabled along with A's state.
        var check = scene.AddImage("Check", 10, 10, 10, 10, Color.Red, a.Node);
        a.Graphic = check;
        a.Group = group;
        b.Group = group;
        var changes = new List<bool>();
        a.OnValueChanged.AddListener(changes.Add);
        scene.Host.RunFrame();

        scene.Host.Click(new(25, 25));
        Assert.True(a.IsOn);
        Assert.True(check.Enabled);
        scene.Host.Click(new(125, 25));
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(check.Enabled);
        // The one that is on stays on when clicked (switching off is not allowed).
        scene.Host.Click(new(125, 25));
        Assert.True(b.IsOn);
        // A reports going on when clicked and going off when B takes over through the group. The
        // first frame and the repeated click on B add nothing.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void Dropdown_opens_a_list_and_picks_an_option()
    {
        using var scene = new UITestScene(200, 300);
        var node = UITestScene.Place("Dropdown", scene.CanvasNode, 0, 250, 200, 50);
        node.AddBehaviour<Image>();
        var caption = UITestScene.Place("Label", node, 0, 0, 200, 50).AddBehaviour<Text>();
        // The label covers the whole dropdown. With its hits switched off, the pointer reaches the
        // image on the dropdown's own node.
        caption.RaycastTarget = false;
        var dropdown = node.AddBehaviour<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 40;
        dropdown.AddOptions(["One", "Two", "Three"]);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        scene.Host.RunFrame();
        // The first option is shown although nothing was picked. This raises no change either, as
        // the list of picks later holds only the 1 from the click.
        Assert.Equal("One", caption.Content);

        scene.Host.Click(new(100, 275));
        Assert.True(dropdown.IsExpanded);
        // Rows of 40 units hang below the dropdown: the second row's centre is 60 units below its bottom.
        scene.Host.Click(new(100, 250 - 60));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("Two", caption.Content);
        Assert.Equal([1], picked);

        // Clicking outside an open list closes it without a change.
        scene.Host.Click(new(100, 275));
        // Three rows of 40 reach from y 250 down to 130, so y 10 lies well below the list.
        scene.Host.Click(new(100, 10));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([1], picked);
    }

    [Fact]
    public void Copied_widgets_do_not_share_listeners_or_options()
    {
        using var scene = new UITestScene();
        var panel = UITestScene.Place("Panel", scene.CanvasNode, 0, 0, 100, 100);
        var button = scene.AddImage("Button", 0, 0, 100, 50, Color.White, panel).Node.AddBehaviour<Button>();
        var dropdown = scene.AddImage("Dropdown", 0, 50, 100, 50, Color.White, panel).Node.AddBehaviour<Dropdown>();
        dropdown.AddOptions(["a"]);
        var originalClicks = 0;
        // Added before the copy is made, so a listener list carried over or shared would make the
        // click on the copy count here as well.
        button.OnClick.AddListener(() => originalClicks++);

        var copy = panel.Instantiate(scene.CanvasNode);
        // Moves the copy to x 100 to 200, beside the source panel, so each click can reach only
        // one of the two buttons.
        copy.Rect.AnchoredPosition = new Vector2(100, 0);
        var copiedButton = copy.Find("Button")!.GetBehaviour<Button>()!;
        var copiedDropdown = copy.Find("Dropdown")!.GetBehaviour<Dropdown>()!;
        var copyClicks = 0;
        copiedButton.OnClick.AddListener(() => copyClicks++);
        copiedDropdown.AddOptions(["b"]);
        scene.Host.RunFrame();

        scene.Host.Click(new(150, 25));
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        scene.Host.Click(new(50, 25));
        Assert.Equal((1, 1), (originalClicks, copyClicks));
        Assert.Single(dropdown.Options);
        // The copy starts with the option "a" and then gets "b", while the source keeps its single
        // entry: the contents are copied but the list is not shared.
        Assert.Equal(2, copiedDropdown.Options.Count);
    }

    /// <summary>
    /// Appends one word per callback, so the list reads as the exact order of arrival. It
    /// implements the press, click and drag handlers together, which lets a single node take a
    /// whole gesture.
    /// </summary>
    private sealed class PointerProbe : NodeBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Grows until a test clears it, so a test with several gestures has to empty it between
        /// them.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");

        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");

        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");

        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");

        public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("initdrag");

        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begindrag");

        public void OnDrag(PointerEventData eventData) => Events.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Events.Add("enddrag");
    }
}
