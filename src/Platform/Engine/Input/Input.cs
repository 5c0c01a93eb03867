/*
 * Forwards each read to the InputState of Engine.Current, looked up anew per call, so nothing is
 * cached here and values follow that state's NextFrame.
 */
using System.Numerics;

namespace Platform.Engine;

/// <summary>The current engine's input state, for code that asks statically (scripts, widgets).</summary>
public static class Input
{
    private static InputState State => Engine.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static bool MousePresent => State.MousePresent;

    public static int TouchCount => State.TouchCount;

    /// <summary>
    /// Copies the list, which NextFrame clears and refills, so a kept array still holds its frame's
    /// touches.
    /// </summary>
    public static Touch[] Touches => [.. State.Touches];

    public static bool TouchSupported => State.TouchSupported;

    /// <summary>
    /// Held keys and buttons 0 to 2 count; buttons 3 and 4 don't.
    /// </summary>
    public static bool AnyKey => State.AnyKey;

    /// <summary>
    /// Throws unless index is from 0 to TouchCount - 1.
    /// </summary>
    public static Touch GetTouch(int index) => State.GetTouch(index);

    /// <summary>
    /// Buttons outside 0 to 4 read as false instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>
    /// Mouse0 to Mouse2 are answered from buttons 0 to 2, not the key set.
    /// </summary>
    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
}
