using Platform.Engine;
using Platform.Engine.UI;

/// <summary>
/// An on/off switch made of a slider: a press flips it, a drag past the middle flips it to the
/// handle's side, and each change snaps the slider to its end, tints the background and handle,
/// shows the "ON" or "OFF" label and raises <see cref="OnChange"/>.
/// </summary>
public sealed class SliderButton : NodeBehaviour, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler, IDragHandler
{
    private bool _warned;

    public Image? BgImg;

    public Slider? slider;

    public Image? HandleImage;

    public Text? onText;

    public Text? offText;

    public Color OnColor = new(0.99215686f, 0.20784314f, 0.6117647f, 1f);

    public int currentValue;

    public UIEvent OnChange = new();

    protected override void OnCopied() => OnChange = OnChange.CopyForClone();

    protected override void OnCreate()
    {
        BgImg = Node.Find("SliderBg")?.GetBehaviour<Image>();
        slider = Node.GetBehaviour<Slider>();
        HandleImage = Node.Find("HandleSideArea/Handle")?.GetBehaviour<Image>();
        onText = Node.Find("ON")?.GetBehaviour<Text>();
        offText = Node.Find("OFF")?.GetBehaviour<Text>();
        if (slider is null)
        {
            return;
        }

        slider.OnValueChanged.AddListener(static _ => { });
        currentValue = (int)slider.Value;
    }

    /// <summary>Applies the look of on (<paramref name="v"/> ≠ 0) or off and raises <see cref="OnChange"/>; does not write <see cref="currentValue"/>.</summary>
    public void changeState(int v)
    {
        if (!Ready())
        {
            return;
        }

        Apply(v != 0);
        OnChange.Invoke();
    }

    public void setValue(int v)
    {
        if (v == currentValue)
        {
            return;
        }

        currentValue = v;
        changeState(v);
    }

    /// <summary>Snaps to the nearer end without raising <see cref="OnChange"/>; bound to the slider's own value-changed event in a layout.</summary>
    public void OnValueChanged(float value)
    {
        if (!Ready())
        {
            return;
        }

        var on = value >= 0.5f;
        currentValue = on ? 1 : 0;
        Apply(on);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!Ready())
        {
            return;
        }

        if (currentValue <= 0)
        {
            currentValue = 1;
            changeState(1);
        }
        else
        {
            currentValue = 0;
            changeState(0);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!Ready())
        {
            return;
        }

        if (slider!.Value >= 0.5f)
        {
            if (currentValue == 1)
            {
                return;
            }

            currentValue = 1;
            changeState(1);
        }
        else
        {
            if (currentValue == 0)
            {
                return;
            }

            currentValue = 0;
            changeState(0);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnPointerUp(PointerEventData eventData)
    {
    }

    private void Apply(bool on)
    {
        var tint = on ? OnColor : Color.White;
        BgImg!.Color = tint;
        slider!.Value = on ? 1f : 0f;
        HandleImage!.Color = tint;
        onText!.Color = onText.Color.WithAlpha(on ? 1f : 0f);
        offText!.Color = offText.Color.WithAlpha(on ? 0f : 1f);
    }

    // A layout missing a part is reported once, naming the node, instead of throwing on every press.
    private bool Ready()
    {
        if (BgImg is not null && slider is not null && HandleImage is not null && onText is not null && offText is not null)
        {
            return true;
        }

        if (!_warned)
        {
            _warned = true;
            var missing = string.Join(", ", new (object? Part, string Name)[]
            {
                (BgImg, "SliderBg (Image)"), (slider, "Slider on the node"), (HandleImage, "HandleSideArea/Handle (Image)"),
                (onText, "ON (Text)"), (offText, "OFF (Text)"),
            }.Where(p => p.Part is null).Select(p => p.Name));
            Engine.Log.LogError($"[SliderButton] node '{Node.Name}' lacks {missing}; the switch does nothing");
        }

        return false;
    }
}
