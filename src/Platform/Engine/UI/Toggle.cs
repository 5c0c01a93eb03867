namespace Platform.Engine.UI;

/// <summary>An on/off widget: a click flips <see cref="IsOn"/>; its <see cref="Graphic"/> (the check mark) shows when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private ToggleGroup? _pendingGroup;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The check mark, shown only when on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Toggles of one group are exclusive.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyOn(this);
            }
        }
    }

    public UIEvent<bool> OnValueChanged { get; set; } = new();

    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = OnValueChanged.CopyForClone();
        var group = _group;
        _group = null;
        // The copy joins the group when it is attached (a group inside the copied tree is remapped first).
        _pendingGroup = group;
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        // In a group that must keep one on, clicking the one that is on does nothing.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (_pendingGroup is { } pending)
        {
            _pendingGroup = null;
            Group = pending;
        }

        _group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDestroy() => _group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.NotifyOn(this);
        }

        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateGraphic()
    {
        if (Graphic is { IsDestroyed: false } g)
        {
            g.Enabled = _isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : NodeBehaviour
{
    private List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be switched off so none is on.</summary>
    public bool AllowSwitchOff { get; set; }

    protected override void OnCopied() => _toggles = [];

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray())
        {
            t.IsOn = false;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}
