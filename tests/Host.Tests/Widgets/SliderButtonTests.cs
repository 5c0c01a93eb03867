/*
 * Tests SliderButton, an on/off switch built on a Slider. MakeSwitch lays out the node tree, and
 * the tests then drive the switch through clicks, drags, direct calls or the slider's own event.
 * They compare three things that must agree afterwards: currentValue (0 or 1), the slider's
 * position, and how often OnChange was raised. Which entry point raises OnChange differs: presses,
 * drags that cross the middle and changeState do, setValue does so on a change only, and
 * OnValueChanged does not.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;

namespace Host.Tests.Widgets;

public class SliderButtonTests
{
    /// <summary>
    /// The tint of the background and handle when the switch is on, equal to 253, 53 and 156 out of
    /// 255. The off state uses white.
    /// </summary>
    private static readonly Color On = new(0.99215686f, 0.20784314f, 0.6117647f, 1f);

    /// <summary>The switch layout: a slider on the node, with background, handle and the two labels.</summary>
    internal static (SliderButton Button, Slider Slider) MakeSwitch(Node parent, float startValue = 0f, bool withLabels = true)
    {
        var node = new Node("Switch", parent);
        node.Rect.SizeDelta = new Vector2(200, 60);
        new Node("SliderBg", node).AddBehaviour<Image>().Node.Rect.StretchToParent();
        var area = new Node("HandleSideArea", node);
        area.Rect.StretchToParent();
        var handle = new Node("Handle", area).AddBehaviour<Image>();
        handle.Node.Rect.SizeDelta = new Vector2(60, 60);
        if (withLabels)
        {
            new Node("ON", node).AddBehaviour<Text>().Content = "ON";
            new Node("OFF", node).AddBehaviour<Text>().Content = "OFF";
        }

        var slider = node.AddBehaviour<Slider>();
        // The slider gets its handle and start value before SliderButton is added. The start-value
        // test reads currentValue without a step, so the switch takes that value as soon as it is
        // added.
        slider.HandleRect = handle.Node;
        slider.Value = startValue;
        return (node.AddBehaviour<SliderButton>(), slider);
    }

    private static Node Canvas()
    {
        var canvas = new Node("Canvas");
        canvas.AddBehaviour<Canvas>();
        return canvas;
    }

    [Fact]
    public void A_press_through_the_input_flips_once_and_snaps_to_the_end()
    {
        using var t = new TestEngine();
        var (button, slider) = MakeSwitch(Canvas());
        var changes = 0;
        button.OnChange.AddListener(() => changes++);
        t.Step();

        // Clicks the centre of the node through the host, so the event passes through hit testing
        // and the slider as well. One click must still count as one change, although the slider
        // also reacts to input.
        t.Host.Click(HeadlessHost.CenterOf(button.Node));
        Assert.Equal(1, changes);
        Assert.Equal(1, button.currentValue);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(On, button.BgImg!.Color);
        Assert.Equal(On, button.HandleImage!.Color);
        // Both labels stay in place and only their alpha changes: the one for the current state is
        // opaque and the other transparent.
        Assert.Equal((1f, 0f), (button.onText!.Color.A, button.offText!.Color.A));

        t.Host.Click(HeadlessHost.CenterOf(button.Node));
        Assert.Equal(2, changes);
        Assert.Equal((0, 0f), (button.currentValue, slider.Value));
        Assert.Equal(Color.White, button.BgImg.Color);
        Assert.Equal((0f, 1f), (button.onText.Color.A, button.offText.Color.A));
    }

    [Theory]
    [InlineData(0.4999f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.5001f, 1)]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    public void The_slider_value_snaps_to_on_from_the_middle_up(float value, int expected)
    {
        using var t = new TestEngine();
        var (button, _) = MakeSwitch(Canvas());
        t.Step();
        // Starts from the opposite state, so the expected value can only come from the call below.
        button.currentValue = 1 - expected;
        button.OnValueChanged(value);
        Assert.Equal(expected, button.currentValue);
    }

    /// <summary>
    /// Only a crossing raises the event: from 1, a drag to 0.51 stays on with no event, while
    /// 0.4999 switches off with one.
    /// </summary>
    [Theory]
    [InlineData(0, 0.49f, 0, 0)]
    [InlineData(0, 0.5f, 1, 1)]
    [InlineData(1, 0.51f, 1, 0)]
    [InlineData(1, 0.4999f, 0, 1)]
    public void A_drag_switches_only_when_it_crosses_the_middle(int start, float dragTo, int expected, int events)
    {
        using var t = new TestEngine();
        var (button, slider) = MakeSwitch(Canvas());
        button.currentValue = start;
        var changes = 0;
        button.OnChange.AddListener(() => changes++);

        // Moves the slider silently, as the drag itself would have done, so that OnDrag alone is
        // responsible for the result.
        slider.SetValueWithoutNotify(dragTo);
        button.OnDrag(new PointerEventData(null));
        Assert.Equal((expected, events), (button.currentValue, changes));
    }

    [Fact]
    public void Set_value_raises_only_on_a_change_while_change_state_always_raises()
    {
        using var t = new TestEngine();
        var (button, _) = MakeSwitch(Canvas());
        var changes = 0;
        button.OnChange.AddListener(() => changes++);

        button.setValue(0);
        Assert.Equal(0, changes);
        button.setValue(1);
        Assert.Equal((1, 1), (changes, button.currentValue));
        // The switch is on already, yet both calls raise OnChange: one from setValue and two from
        // here make three.
        button.changeState(1);
        button.changeState(1);
        Assert.Equal(3, changes);
        Assert.Equal(1, button.currentValue);
    }

    /// <summary>
    /// Truncation applies to the start value only: 0.7 starts as off, whereas OnValueChanged would
    /// snap the same 0.7 to on.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0, 1)] // truncated to off, so the first press switches on
    [InlineData(1f, 1, 0)]
    public void The_start_value_is_truncated_and_a_press_flips_from_it(float laidOut, int atStart, int afterPress)
    {
        using var t = new TestEngine();
        var (button, _) = MakeSwitch(Canvas(), laidOut);
        Assert.Equal(atStart, button.currentValue);
        button.OnPointerDown(new PointerEventData(null));
        Assert.Equal(afterPress, button.currentValue);
    }

    [Fact]
    public void A_script_value_of_five_counts_as_on_but_is_not_reapplied_until_the_next_change()
    {
        using var t = new TestEngine();
        var (button, slider) = MakeSwitch(Canvas());
        // Writing the field directly moves nothing, so the slider stays at 0. The press then gives
        // 0, not 1, which shows that any 5 stored here was read as on.
        button.currentValue = 5;
        Assert.Equal(0f, slider.Value);
        button.OnPointerDown(new PointerEventData(null));
        Assert.Equal((0, 0f), (button.currentValue, slider.Value));
    }

    [Fact]
    public void The_sliders_own_event_bound_to_on_value_changed_snaps_without_raising_on_change()
    {
        using var t = new TestEngine();
        var (button, slider) = MakeSwitch(Canvas());
        slider.OnValueChanged.AddListener(button.OnValueChanged);
        var changes = 0;
        button.OnChange.AddListener(() => changes++);

        // Setting 0.8 fires the slider's event, whose handler snaps the slider to 1. That nested
        // write fires the event again, and the exchange has to settle with OnChange still at zero.
        slider.Value = 0.8f;
        Assert.Equal((1, 1f, 0), (button.currentValue, slider.Value, changes));
        Assert.Equal(On, button.BgImg!.Color);

        // The nested snap inside a state change leaves one OnChange.
        button.changeState(0);
        Assert.Equal((0, 0f, 1), (button.currentValue, slider.Value, changes));
    }

    [Fact]
    public void A_missing_label_is_reported_once_naming_the_node_and_the_switch_does_nothing()
    {
        using var t = new TestEngine();
        var (button, slider) = MakeSwitch(Canvas(), withLabels: false);
        var changes = 0;
        button.OnChange.AddListener(() => changes++);
        button.OnPointerDown(new PointerEventData(null));
        button.OnPointerDown(new PointerEventData(null));
        // Even changeState, which otherwise raises every time, is ignored while a label is
        // missing. Three calls still leave a single error.
        button.changeState(1);

        Assert.Equal(0, changes);
        Assert.Equal(0f, slider.Value);
        var error = Assert.Single(t.Errors);
        Assert.Contains("'Switch'", error);
        Assert.Contains("ON (Text)", error);
    }
}
