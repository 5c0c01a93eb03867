/*
 * Keeps a clamped index into a list of options and mirrors the chosen entry into optional caption
 * widgets. Index changes go through Set, which refreshes the caption and decides whether listeners
 * hear about it; only ClearOptions resets the index directly. Show builds the open list from plain
 * nodes under the root canvas, and a row's click assigns Value and then calls Hide, which destroys
 * those nodes. The list is built afresh at each opening, so options changed while it is open
 * appear only the next time.
 */
using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>One entry of a dropdown: a text and an optional image.</summary>
public sealed class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;

    public Sprite? Image { get; set; }
}

/// <summary>
/// A choice among options: shows the chosen option in its caption; a click opens a list of the
/// options below it (with a screen-wide blocker behind that closes it), and picking one sets
/// <see cref="Value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private Node? _list;
    private Node? _blocker;

    /// <summary>
    /// Editing this list directly leaves the caption as it was; call RefreshShownValue afterwards,
    /// as AddOptions and ClearOptions do.
    /// </summary>
    public List<OptionData> Options { get; set; } = [];

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = Color.White;

    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// A list node destroyed by something other than Hide, such as its canvas going away, also
    /// counts as closed.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    public UIEvent<int> OnValueChanged { get; set; } = new();

    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = OnValueChanged.CopyForClone();
        // New OptionData objects let a copy's entries be edited without changing the source's; the
        // sprites themselves stay shared.
        Options = [.. Options.Select(o => new OptionData(o.Text, o.Image))];
        // The open nodes belong to the source dropdown, so the copy drops the references without
        // destroying them; otherwise its Hide would close the other's list.
        _list = null;
        _blocker = null;
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Resets the index without raising OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // With no options there is no entry to show, so the text becomes empty and the image is
        // disabled.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsDestroyed: false } t)
        {
            t.Content = option?.Text ?? string.Empty;
        }

        if (CaptionImage is { IsDestroyed: false } img)
        {
            img.Sprite = option?.Image;
            img.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    public void Show()
    {
        // Opening needs both a root canvas and a laid-out frame, since the list is placed from the
        // frame's canvas rectangle.
        if (IsExpanded || UILayout.FindRootCanvas(Node) is not { } canvas || UILayout.GetFrame(Node) is not { } frame)
        {
            return;
        }

        var rect = frame.CanvasRect;
        var font = CaptionText?.EffectiveFont;
        var fontSize = CaptionText?.FontSize ?? 14;

        // Created before the list, so tree order draws it beneath the rows. Its clear image draws
        // nothing but still takes pointer hits.
        _blocker = new Node("Blocker", canvas.Node);
        _blocker.Rect.StretchToParent();
        _blocker.AddBehaviour<Image>().Color = Color.Clear;
        _blocker.AddBehaviour<Button>().OnClick.AddListener(Hide);

        _list = new Node("Dropdown List", canvas.Node);
        var lr = _list.Rect;
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.Zero;
        // With anchors at the canvas's bottom-left corner and the pivot at the list's top-left,
        // the list hangs down from the dropdown's lower-left corner. Three options of height 40
        // make it 120 units tall.
        lr.Pivot = new Vector2(0, 1);
        lr.AnchoredPosition = new Vector2(rect.X, rect.Y);
        lr.SizeDelta = new Vector2(rect.Width, ItemHeight * Options.Count);
        _list.AddBehaviour<Image>().Color = ListColor;
        for (var i = 0; i < Options.Count; i++)
        {
            // The click lambda needs its own copy: a for loop shares one variable, so each row
            // would otherwise pick Options.Count.
            var index = i;
            var item = new Node($"Item {i}: {Options[i].Text}", _list);
            var ir = item.Rect;
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = new Vector2(1, 1);
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, ItemHeight);
            // Rows stack downwards from the list's top edge: at height 40, row 2 sits at -80.
            ir.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            item.AddBehaviour<Image>().Color = i == _value ? new Color(0.85f, 0.85f, 0.85f, 1f) : ListColor;
            item.AddBehaviour<Button>().OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
            var label = new Node("Item Label", item);
            label.Rect.StretchToParent();
            label.Rect.OffsetMin = new Vector2(10, 0);
            var text = label.AddBehaviour<Text>();
            text.Content = Options[i].Text;
            text.Font = font;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Leaves pointer hits to the row's own image.
            text.RaycastTarget = false;
        }
    }

    public void Hide()
    {
        _list?.DestroyImmediate();
        _blocker?.DestroyImmediate();
        _list = null;
        _blocker = null;
    }

    protected override void OnStart()
    {
        base.OnStart();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list and blocker hang under the canvas, not under this node, so they would stay on
        // screen if not removed here.
        Hide();
    }

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. An empty list forces 0, so add options
        // before choosing a value.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
        {
            // The index is unchanged, but the option behind it may have been edited, so the
            // caption is refreshed without an event.
            RefreshShownValue();
            return;
        }

        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
