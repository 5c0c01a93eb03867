/*
 * Checks that event bindings written in a JSON node template survive loading and copying. The
 * template describes a canvas with a complete switch whose slider event is bound to
 * SliderButton.OnValueChanged by node path, behaviour and method name. One test loads it, makes
 * two instances and moves each slider to see which switch answers. The other swaps the binding for
 * a faulty one and reads the error reported at load time.
 */
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.Widgets;

public class TemplateEventBindingTests
{
    /// <summary>
    /// Node paths start below the root, so the switch is "Switch" and not "Root/Switch". The
    /// slider's binding names a SliderButton that is listed after it, so it can only be resolved
    /// once the node's behaviours all exist.
    /// </summary>
    private const string SwitchTemplate = """
        {
          "name": "Root",
          "behaviours": [{ "type": "Platform.Engine.UI.Canvas" }],
          "children": [{
            "name": "Switch",
            "behaviours": [
              { "type": "Platform.Engine.UI.Slider", "fields": {
                  "HandleRect": { "$node": "Switch/HandleSideArea/Handle" },
                  "OnValueChanged": [{ "$node": "Switch", "$behaviour": "SliderButton", "$method": "OnValueChanged" }] } },
              { "type": "SliderButton" }
            ],
            "children": [
              { "name": "SliderBg", "behaviours": [{ "type": "Platform.Engine.UI.Image" }] },
              { "name": "HandleSideArea", "children": [{ "name": "Handle", "behaviours": [{ "type": "Platform.Engine.UI.Image" }] }] },
              { "name": "ON", "behaviours": [{ "type": "Platform.Engine.UI.Text" }] },
              { "name": "OFF", "behaviours": [{ "type": "Platform.Engine.UI.Text" }] }
            ]
          }]
        }
        """;

    [Fact]
    public void A_binding_in_a_template_calls_the_copied_behaviour_of_each_instance()
    {
        using var t = new TestEngine();
        var template = NodeTemplates.LoadTemplate(System.Text.Encoding.UTF8.GetBytes(SwitchTemplate), "switch.prefab", t.Engine);
        Assert.Empty(t.Errors);
        var a = template.Instantiate().Find("Switch")!;
        var b = template.Instantiate().Find("Switch")!;

        // The copy's binding points at the copy's switch, which found its children's widgets when it was created.
        Assert.Same(a.GetBehaviour<SliderButton>(), Assert.Single(a.GetBehaviour<Slider>()!.OnValueChanged.PersistentCalls).Target);
        // 0.8 lies above the middle, so the bound handler sets currentValue to 1. The other
        // instance and the template must stay at 0, which they would not if the copies shared a
        // target.
        a.GetBehaviour<Slider>()!.Value = 0.8f;
        Assert.Equal(1, a.GetBehaviour<SliderButton>()!.currentValue);
        Assert.Equal(0, b.GetBehaviour<SliderButton>()!.currentValue);
        Assert.Equal(0, template.Find("Switch")!.GetBehaviour<SliderButton>()!.currentValue);

        b.GetBehaviour<Slider>()!.Value = 0.6f;
        Assert.Equal(1, b.GetBehaviour<SliderButton>()!.currentValue);
    }

    /// <summary>
    /// The rows cover an unknown method, a path to no node and a binding without a method. The
    /// first message includes Single because the slider's event passes a float.
    /// </summary>
    [Theory]
    [InlineData("""[{ "$node": "Switch", "$behaviour": "SliderButton", "$method": "NoSuch" }]""", "has no public method NoSuch(Single)")]
    [InlineData("""[{ "$node": "Switch/Missing", "$method": "OnValueChanged" }]""", "missing node 'Switch/Missing'")]
    [InlineData("""[{ "$node": "Switch" }]""", "needs \"$node\" and \"$method\"")]
    public void A_bad_binding_is_reported_with_the_node(string binding, string expected)
    {
        using var t = new TestEngine();
        // The replaced text must match the template character for character. If it did not, the
        // valid binding would stay, no error would be reported and Assert.Single would fail.
        var json = SwitchTemplate.Replace("""[{ "$node": "Switch", "$behaviour": "SliderButton", "$method": "OnValueChanged" }]""", binding);
        NodeTemplates.LoadTemplate(System.Text.Encoding.UTF8.GetBytes(json), "switch.prefab", t.Engine);
        var error = Assert.Single(t.Errors);
        Assert.Contains("switch.prefab", error);
        Assert.Contains("node 'Root/Switch'", error);
        Assert.Contains(expected, error);
    }
}
