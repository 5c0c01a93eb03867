using System.Numerics;

namespace Platform.Engine;

public enum InputEventKind
{
    /// <summary>The pointer moved to <see cref="InputEvent.Position"/>.</summary>
    PointerMove = 0,

    /// <summary>Mouse button <see cref="InputEvent.Code"/> went down at <see cref="InputEvent.Position"/>.</summary>
    ButtonDown = 1,

    /// <summary>Mouse button <see cref="InputEvent.Code"/> went up at <see cref="InputEvent.Position"/>.</summary>
    ButtonUp = 2,

    /// <summary>Key <see cref="InputEvent.Code"/> (a <see cref="KeyCode"/>) went down.</summary>
    KeyDown = 3,

    /// <summary>Key <see cref="InputEvent.Code"/> (a <see cref="KeyCode"/>) went up.</summary>
    KeyUp = 4,

    /// <summary>The wheel turned by <see cref="InputEvent.Position"/> (x and y steps).</summary>
    Scroll = 5,

    /// <summary>The pointer left (<see cref="InputEvent.Code"/> 0) or entered (1) the window.</summary>
    PointerPresence = 6,
}

/// <summary>
/// One thing the player did, as the host saw it happen. Positions are screen pixels from the
/// bottom-left corner; for <see cref="InputEventKind.Scroll"/> the position is the wheel's steps.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, Vector2 Position)
{
    public static InputEvent Move(Vector2 position) => new(InputEventKind.PointerMove, 0, position);

    public static InputEvent Button(int button, bool down, Vector2 position) =>
        new(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, position);

    public static InputEvent Key(KeyCode key, bool down) => new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, Vector2.Zero);

    public static InputEvent Wheel(Vector2 steps) => new(InputEventKind.Scroll, 0, steps);

    public static InputEvent Presence(bool present) => new(InputEventKind.PointerPresence, present ? 1 : 0, Vector2.Zero);

    public override string ToString() => Kind switch
    {
        InputEventKind.PointerMove => $"move {Position.X:0.#},{Position.Y:0.#}",
        InputEventKind.ButtonDown or InputEventKind.ButtonUp => $"{(Kind == InputEventKind.ButtonDown ? "down" : "up")} {Code} at {Position.X:0.#},{Position.Y:0.#}",
        InputEventKind.KeyDown or InputEventKind.KeyUp => $"{(Kind == InputEventKind.KeyDown ? "keydown" : "keyup")} {(KeyCode)Code}",
        InputEventKind.Scroll => $"scroll {Position.X:0.#},{Position.Y:0.#}",
        _ => Code == 0 ? "pointer left" : "pointer entered",
    };
}
