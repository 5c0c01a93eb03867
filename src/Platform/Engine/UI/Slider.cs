/*
 * Turns pointer presses and drags into a number within a range, and shows it by moving the anchors
 * of a fill node and a handle node. Pointer events reach UpdateDrag, which works out a fraction
 * along the track and assigns NormalizedValue; that goes through Value into Set, which stores the
 * number, refreshes the visuals and raises OnValueChanged. Changing a limit or WholeNumbers takes
 * the same path through Set, so the stored value is fitted again at once. UpdateVisuals reads the
 * fraction back and touches only the anchors.
 */
using System.Numerics;

namespace Platform.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle whose anchors
/// follow the value along the slider's axis. Pressing the slider moves the value to the pointer
/// (pressing the handle keeps the grab offset); dragging follows the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    /// <summary>
    /// Offset from the handle's centre to the grabbed point, or zero when the press landed
    /// elsewhere. Each accepted press sets it, and the drags that follow reuse it.
    /// </summary>
    private Vector2 _grabOffset;
    private Node? _fillRect;
    private Node? _handleRect;

    /// <summary>The node stretched from the start to the value.</summary>
    public Node? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The node moved to the value (its parent is the area it slides in).</summary>
    public Node? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Fits the stored value to the new limit: raising the minimum from 0 to 3 turns a
            // value of 2 into 3 and notifies listeners.
            Set(_value, true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction from the minimum (0) to the maximum (1).</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Swapped limits still work because
        // both differences change sign: from 10 to 0, a value of 7.5 gives -2.5 / -10 = 0.25.
        get => MathF.Abs(_maxValue - _minValue) < float.Epsilon ? 0f : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    public UIEvent<float> OnValueChanged { get; set; } = new();

    protected override void OnCopied()
    {
        // The base clears the pointer flags, so a copy made during a press does not start out
        // pressed.
        base.OnCopied();
        OnValueChanged = OnValueChanged.CopyForClone();
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        base.OnPointerDown(eventData);
        _grabOffset = Vector2.Zero;
        if (_handleRect is { } handle && UILayout.RectangleContainsScreenPoint(handle, eventData.Position)
            && UILayout.ScreenPointToLocalPointInRectangle(handle, eventData.Position, out var local))
        {
            // Keep where the handle was grabbed so it does not jump.
            _grabOffset = local + (UILayout.GetFrame(handle)!.Value.Size * (handle.Rect.Pivot - new Vector2(0.5f, 0.5f)));
        }
        else
        {
            // Away from the handle there is no grab to keep, so the value jumps to the pointer on
            // the press itself.
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Lets the first movement start the drag, so small adjustments are not swallowed by the
    /// threshold.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so a slider that stops being interactable halfway no longer
        // follows the pointer.
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        UpdateDrag(eventData);
    }

    // The handle shows the pressed/disabled looks; the track keeps its colour.
    protected override Graphic? DefaultTargetGraphic => _handleRect?.GetBehaviour<Graphic>();

    protected override void OnStart()
    {
        base.OnStart();
        UpdateVisuals();
    }

    protected override void OnEnable() => UpdateVisuals();

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateDrag(PointerEventData eventData)
    {
        // The fraction is measured against the area the handle slides in, since its anchors are
        // fractions of its parent; the fill's parent or the slider itself stand in when there is
        // no handle.
        var area = _handleRect?.Parent ?? _fillRect?.Parent ?? Node;
        if (UILayout.GetScreenRect(area) is not { } r)
        {
            return;
        }

        // The grab offset is in canvas units; the rectangle in pixels.
        var scale = UILayout.FindRootCanvas(area)?.CurrentScale ?? 1f;
        var p = eventData.Position - (_grabOffset * scale);
        // An area starting at 100 with a width of 200 and a pointer at 150 gives 0.25, which
        // becomes 0.75 below when the direction is reversed. An area without extent gives 0
        // instead of a division by zero.
        var t = Horizontal
            ? (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, which can happen while the
        // limits are being changed one at a time.
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        var v = Math.Clamp(input, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == _value)
        {
            // The fraction may have changed even though the value has not: with a value of 5,
            // moving the maximum from 10 to 20 takes the handle from 0.5 to 0.25. No event is
            // raised for this.
            UpdateVisuals();
            return;
        }

        // Stored before the visuals and the event, because both UpdateVisuals and any listener
        // reading Value need the new number.
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Horizontal ? 0 : 1;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            var min = fill.Rect.AnchorMin;
            var max = fill.Rect.AnchorMax;
            // At a fraction of 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed. The
            // anchors of the other axis are kept.
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            fill.Rect.AnchorMin = min;
            fill.Rect.AnchorMax = max;
        }

        if (_handleRect is { IsDestroyed: false } handle)
        {
            var min = handle.Rect.AnchorMin;
            var max = handle.Rect.AnchorMax;
            var at = Reversed ? 1f - n : n;
            // Both anchors get the same position, so the handle keeps its own size along the axis
            // instead of stretching.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.Rect.AnchorMin = min;
            handle.Rect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
