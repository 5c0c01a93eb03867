using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Pointer, touch and key state of the current frame, made from the events the host posts
/// (<see cref="Post"/>, or the setters below, which post an event when the state changes). At the
/// start of each frame the engine takes the queued events in order until one would undo an edge
/// already taken this frame: a press and release within one frame become a press this frame and
/// a release the next, so every press and release counts and none overtakes another. Positions
/// are screen pixels with the origin at the bottom-left corner (y up). The left mouse button is
/// touch 0.
/// </summary>
public sealed class InputState
{
    /// <summary>Events kept waiting at most; a frame stalled for long drops what comes after.</summary>
    public const int MaxQueued = 4096;

    // Left, right, middle, and the mouse's back and forward (thumb) buttons.
    private const int ButtonCount = 5;
    private readonly ScreenState _screen;
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsBefore = new bool[ButtonCount];
    private readonly HashSet<KeyCode> _keys = [];
    private readonly HashSet<KeyCode> _keysBefore = [];
    private readonly HashSet<KeyCode> _keysChanged = [];
    private readonly HashSet<KeyCode> _pressed = [];
    private readonly List<Touch> _touches = [];
    private readonly List<InputEvent> _frameEvents = [];

    // What the state will be once every queued event is taken: the setters post only changes.
    private readonly bool[] _queuedButtons = new bool[ButtonCount];
    private readonly HashSet<KeyCode> _queuedKeys = [];
    private Vector2 _queuedMouse;
    private bool _queuedPresent = true;

    private InputEvent[] _queue = new InputEvent[64];
    private int _head;
    private int _count;
    private Vector2 _scroll;
    private Vector2 _lastTouchPosition;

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

    public bool AnyKey => _keys.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];

    /// <summary>The events this frame's state was made from, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    /// <summary>Events waiting for a later frame.</summary>
    public int QueuedCount => _count;

    /// <summary>Events refused because <see cref="MaxQueued"/> were waiting.</summary>
    public long DroppedEvents { get; private set; }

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

    /// <summary>Queues an event the host saw; it takes effect at the start of a coming frame.</summary>
    public void Post(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                if (!Valid(e.Code))
                {
                    return;
                }

                // A button goes down or up where the pointer is: a press somewhere else moved it first.
                if (e.Position != _queuedMouse && !Enqueue(InputEvent.Move(e.Position)))
                {
                    return;
                }

                break;
            case InputEventKind.PointerMove when _count > 0 && Last.Kind == InputEventKind.PointerMove:
                // Two moves in a row say no more than the second one.
                Last = e;
                _queuedMouse = e.Position;
                return;
            case InputEventKind.Scroll when _count > 0 && Last.Kind == InputEventKind.Scroll:
                Last = InputEvent.Wheel(Last.Position + e.Position);
                return;
        }

        if (!Enqueue(e))
        {
            return;
        }

        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                _queuedMouse = e.Position;
                break;
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                _queuedButtons[e.Code] = e.Kind == InputEventKind.ButtonDown;
                break;
            case InputEventKind.KeyDown:
                _queuedKeys.Add((KeyCode)e.Code);
                break;
            case InputEventKind.KeyUp:
                _queuedKeys.Remove((KeyCode)e.Code);
                break;
            case InputEventKind.PointerPresence:
                _queuedPresent = e.Code != 0;
                break;
        }
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public void SetMousePosition(Vector2 position)
    {
        if (position != _queuedMouse)
        {
            Post(InputEvent.Move(position));
        }
    }

    /// <summary>Pointer position given from the top-left corner (y down), as windows report it.</summary>
    public void SetMousePositionFromTop(Vector2 position) => SetMousePosition(FromTop(position));

    /// <summary>Converts a window position (top-left origin, y down) to screen pixels from the bottom-left.</summary>
    public Vector2 FromTop(Vector2 position) => new(position.X, _screen.Height - position.Y);

    public void SetMouseButton(int button, bool down)
    {
        if (Valid(button) && _queuedButtons[button] != down)
        {
            Post(InputEvent.Button(button, down, _queuedMouse));
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (_queuedKeys.Contains(key) != down)
        {
            Post(InputEvent.Key(key, down));
        }
    }

    public void AddScroll(Vector2 delta)
    {
        if (delta != Vector2.Zero)
        {
            Post(InputEvent.Wheel(delta));
        }
    }

    public void SetMousePresent(bool present)
    {
        if (present != _queuedPresent)
        {
            Post(InputEvent.Presence(present));
        }
    }

    /// <summary>Turns the queued events into this frame's state (called by the engine each frame).</summary>
    internal void NextFrame()
    {
        Array.Copy(_buttons, _buttonsBefore, ButtonCount);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
        _keysChanged.Clear();
        _frameEvents.Clear();
        var before = MousePosition;
        var position = before;
        var moved = false;
        var buttonEdge = false;
        var presenceChanged = false;
        _scroll = Vector2.Zero;

        while (_count > 0)
        {
            var e = _queue[_head];
            if (!Take(e, ref position, ref moved, ref buttonEdge, ref presenceChanged))
            {
                break;
            }

            _frameEvents.Add(e);
            _queue[_head] = default;
            _head = (_head + 1) % _queue.Length;
            _count--;
        }

        _pressed.Clear();
        foreach (var key in _keys)
        {
            if (!_keysBefore.Contains(key))
            {
                _pressed.Add(key);
            }
        }

        MouseDelta = position - before;
        MousePosition = position;
        MouseScrollDelta = _scroll;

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

    // Applies one event to this frame, or says it waits for the next: one button edge per frame
    // (the pointer stays where it was pressed or released), a release after movement waits so the
    // movement is seen as a drag first, and a key changes at most once a frame.
    private bool Take(InputEvent e, ref Vector2 position, ref bool moved, ref bool buttonEdge, ref bool presenceChanged)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (buttonEdge)
                {
                    return false;
                }

                moved |= e.Position != position;
                position = e.Position;
                return true;
            case InputEventKind.ButtonDown:
            case InputEventKind.ButtonUp:
                var down = e.Kind == InputEventKind.ButtonDown;
                if (buttonEdge || (!down && moved))
                {
                    return false;
                }

                buttonEdge = true;
                _buttons[e.Code] = down;
                return true;
            case InputEventKind.KeyDown:
            case InputEventKind.KeyUp:
                var key = (KeyCode)e.Code;
                if (!_keysChanged.Add(key))
                {
                    return false;
                }

                if (e.Kind == InputEventKind.KeyDown)
                {
                    _keys.Add(key);
                }
                else
                {
                    _keys.Remove(key);
                }

                return true;
            case InputEventKind.Scroll:
                _scroll += e.Position;
                return true;
            case InputEventKind.PointerPresence:
                if (presenceChanged)
                {
                    return false;
                }

                presenceChanged = true;
                MousePresent = e.Code != 0;
                return true;
            default:
                return true;
        }
    }

    private ref InputEvent Last => ref _queue[(_head + _count - 1) % _queue.Length];

    private bool Enqueue(InputEvent e)
    {
        if (_count >= MaxQueued)
        {
            DroppedEvents++;
            return false;
        }

        if (_count == _queue.Length)
        {
            var bigger = new InputEvent[Math.Min(MaxQueued, _queue.Length * 2)];
            for (var i = 0; i < _count; i++)
            {
                bigger[i] = _queue[(_head + i) % _queue.Length];
            }

            _queue = bigger;
            _head = 0;
        }

        _queue[(_head + _count) % _queue.Length] = e;
        _count++;
        return true;
    }

    private static bool Valid(int button) => button is >= 0 and < ButtonCount;

    private static bool IsMouseKey(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;
    }
}
