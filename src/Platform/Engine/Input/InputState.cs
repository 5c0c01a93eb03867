using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Pointer, touch and key state of the current frame. The host writes the raw state whenever it
/// likes (<see cref="SetMousePosition"/>, <see cref="SetMouseButton"/>, <see cref="SetKey"/>); the engine
/// turns it into this frame's edges at the start of each frame. Positions are screen pixels with
/// the origin at the bottom-left corner (y up). The left mouse button is touch 0.
/// </summary>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private readonly ScreenState _screen;
    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private readonly HashSet<KeyCode> _rawKeys = [];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _keysBefore = [];
    private readonly HashSet<KeyCode> _rawPressed = [];
    private readonly HashSet<KeyCode> _pressed = [];
    private readonly List<Touch> _touches = [];
    private Vector2 _rawMouse;
    private Vector2 _rawScroll;
    private Vector2 _lastTouchPosition;
    private bool _rawPresent = true;

    internal InputState(ScreenState screen) => _screen = screen;

    /// <summary>Pointer position this frame (pixels, bottom-left origin).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the previous frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseScrollDelta { get; private set; }

    public bool MousePresent { get; private set; } = true;

    public int TouchCount => _touches.Count;

    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Whether touches are reported (the mouse's left button always is, as touch 0).</summary>
    public bool TouchSupported => true;

    public bool AnyKey => _keys.Count > 0 || _buttons.Any(b => b);

    public Touch GetTouch(int index) =>
        index >= 0 && index < _touches.Count
            ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touches.Count} touches, not touch {index}.");

    public bool GetMouseButton(int button) => Valid(button) && _buttons[button];

    public bool GetMouseButtonDown(int button) => Valid(button) && _buttons[button] && !_buttonsBefore[button];

    public bool GetMouseButtonUp(int button) => Valid(button) && !_buttons[button] && _buttonsBefore[button];

    public bool GetKey(KeyCode key) => IsMouseKey(key, out var b) ? GetMouseButton(b) : _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) =>
        IsMouseKey(key, out var b) ? GetMouseButtonDown(b) : _pressed.Contains(key);

    public bool GetKeyUp(KeyCode key) =>
        IsMouseKey(key, out var b) ? GetMouseButtonUp(b) : !_keys.Contains(key) && _keysBefore.Contains(key);

    // ---- written by the host ----

    /// <summary>
    /// While set, the window host leaves the pointer alone and whoever set it drives the pointer
    /// with the setters below (scripted input in end-to-end runs, demos).
    /// </summary>
    public bool PointerOverridden { get; set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public void SetMousePosition(Vector2 position) => _rawMouse = position;

    /// <summary>Pointer position given from the top-left corner (y down), as windows report it.</summary>
    public void SetMousePositionFromTop(Vector2 position) => _rawMouse = new Vector2(position.X, _screen.Height - position.Y);

    public void SetMouseButton(int button, bool down)
    {
        if (Valid(button))
        {
            _rawButtons[button] = down;
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            _rawKeys.Add(key);
        }
        else
        {
            _rawKeys.Remove(key);
        }
    }

    /// <summary>
    /// A press the host saw since the last frame. It counts as this frame's down edge even when the
    /// key is already up again, or was down in the last frame too: released and pressed again
    /// during a long frame, which the state alone would show as held.
    /// </summary>
    public void TapKey(KeyCode key) => _rawPressed.Add(key);

    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    public void SetMousePresent(bool present) => _rawPresent = present;

    /// <summary>Turns the raw state into this frame's state (called by the engine each frame).</summary>
    internal void NextFrame()
    {
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        Array.Copy(_rawButtons, _buttons, ButtonCount);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
        _keys.Clear();
        _keys.UnionWith(_rawKeys);
        _keys.UnionWith(_rawPressed);
        _pressed.Clear();
        foreach (var key in _keys)
        {
            if (!_keysBefore.Contains(key))
            {
                _pressed.Add(key);
            }
        }

        _pressed.UnionWith(_rawPressed);
        _rawPressed.Clear();
        MouseDelta = _rawMouse - MousePosition;
        MousePosition = _rawMouse;
        MouseScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;
        MousePresent = _rawPresent;

        _touches.Clear();
        var down = _buttons[0];
        var was = _buttonsBefore[0];
        if (down || was)
        {
            var phase = down && !was ? TouchPhase.Began
                : !down ? TouchPhase.Ended
                : MousePosition != _lastTouchPosition ? TouchPhase.Moved
                : TouchPhase.Stationary;
            var delta = phase == TouchPhase.Began ? Vector2.Zero : MousePosition - _lastTouchPosition;
            _touches.Add(new Touch(0, MousePosition, delta, phase));
            _lastTouchPosition = MousePosition;
        }
    }

    private static bool Valid(int button) => button is >= 0 and < ButtonCount;

    private static bool IsMouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;
    }
}
