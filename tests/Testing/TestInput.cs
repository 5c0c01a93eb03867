using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace GameHost.Testing;

/// <summary>
/// Input as a player gives it, for tests on the headless host: click or drag a node, press a key.
/// Each step takes real frames, so the game sees press, move and release as it would from a mouse.
/// </summary>
public static class TestInput
{
    /// <summary>The centre of a UI node on screen (pixels, bottom-left origin).</summary>
    public static Vector2 CenterOf(Node node) => HeadlessHost.CenterOf(node);

    /// <summary>Presses and releases the left button over the node's centre, one frame each.</summary>
    public static void ClickNode(this HeadlessHost host, Node node)
    {
        if (!node.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{node.Name}' is not active: a player could not click it.");
        }

        host.ClickAt(CenterOf(node));
    }

    /// <summary>Presses and releases the left button at a point, one frame each.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 position)
    {
        var input = host.Engine.Input;
        input.SetMousePosition(position);
        input.SetMouseButton(0, true);
        host.RunFrame();
        input.SetMouseButton(0, false);
        host.RunFrame();
    }

    /// <summary>Presses on the node, moves by <paramref name="delta"/> in steps (a frame each) and releases.</summary>
    public static void DragNode(this HeadlessHost host, Node node, Vector2 delta, int steps = 5)
    {
        var input = host.Engine.Input;
        var from = CenterOf(node);
        input.SetMousePosition(from);
        input.SetMouseButton(0, true);
        host.RunFrame();
        for (var i = 1; i <= steps; i++)
        {
            input.SetMousePosition(from + (delta * (i / (float)steps)));
            host.RunFrame();
        }

        input.SetMouseButton(0, false);
        host.RunFrame();
    }

    /// <summary>Presses and releases a key, one frame each.</summary>
    public static void Key(this HeadlessHost host, KeyCode key)
    {
        host.Engine.Input.SetKey(key, true);
        host.RunFrame();
        host.Engine.Input.SetKey(key, false);
        host.RunFrame();
    }
}
