/*
 * Checks that destroying a node empties its widgets' events, first by counting listeners, then by
 * counting the Lua bridge's live handles. Listen adds one listener and returns a function that
 * reads the count afresh, so the same probe serves before and after the destruction. xUnit creates
 * the class anew for each case, so each one has its own host.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Platform.Lua;

namespace Platform.Tests.UI;

/// <summary>A destroyed widget lets go of the listeners added in code, so a Lua listener that holds the widget can be collected.</summary>
public sealed class WidgetEventReleaseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WidgetEventReleaseTests() => _host.Engine.Log.Console = null;

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Widgets => ["Button", "Slider", "Toggle", "Dropdown", "EventTrigger"];

    [Theory]
    [MemberData(nameof(Widgets))]
    public void Destroying_a_widget_drops_its_listeners(string widget)
    {
        var node = new Node(widget);
        Func<int> listeners = widget switch
        {
            "Button" => Listen(node.AddBehaviour<Button>().OnClick),
            "Slider" => Listen(node.AddBehaviour<Slider>().OnValueChanged),
            "Toggle" => Listen(node.AddBehaviour<Toggle>().OnValueChanged),
            "Dropdown" => Listen(node.AddBehaviour<Dropdown>().OnValueChanged),
            _ => Listen(node.AddBehaviour<EventTrigger>().OnClick),
        };
        // Without this check, the 0 below could also mean that the listener was never added.
        Assert.Equal(1, listeners());

        node.DestroyImmediate();
        Assert.Equal(0, listeners());
    }

    [Fact]
    public void A_Lua_listener_holding_its_button_is_collected_with_it()
    {
        using var lua = new LuaHost();
        lua.RegisterClass(typeof(Button));
        lua.RegisterClass(typeof(UIEvent));
        lua.RegisterCallbackType(typeof(Action));
        // The listener captures window, which holds the button, while the button's event holds the
        // listener: a loop through C# and Lua that neither collector sees whole.
        using var bind = (LuaFunction)lua.DoString(
            "return function(button) local window = { Button = button } button.OnClick:AddListener(function() window.clicked = true end) end",
            "Window")[0]!;
        // Lua garbage can hold managed objects and managed garbage can hold Lua references, so the
        // collectors take turns.
        void Collect()
        {
            lua.FullCollect();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            lua.FullCollect();
            lua.FullCollect();
        }

        Collect();
        var before = lua.LiveObjectHandles;
        var node = new Node("Window");
        bind.Call(node.AddBehaviour<Button>());
        Collect();
        // The extra handle is the button, still held through its own listener.
        Assert.Equal(before + 1, lua.LiveObjectHandles);

        node.DestroyImmediate();
        Collect();
        Assert.Equal(before, lua.LiveObjectHandles);
    }

    private static Func<int> Listen(UIEvent e)
    {
        e.AddListener(() => { });
        return () => e.ListenerCount;
    }

    private static Func<int> Listen<T>(UIEvent<T> e)
    {
        e.AddListener(_ => { });
        return () => e.ListenerCount;
    }
}
