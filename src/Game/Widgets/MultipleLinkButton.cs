using Platform.Engine;
using Platform.Engine.UI;

/// <summary>Underlines a text label with underscores so that it reads as a link.</summary>
public sealed class MultipleLinkButton : NodeBehaviour
{
    /// <summary>The name of the direct child that holds the label.</summary>
    public string TextName = string.Empty;

    public Text? linkText;

    private Text? _underline;
    private string? _drawnFor;
    private int _drawnSize;

    protected override void OnCreate()
    {
        linkText = null;
        foreach (var child in Node.Children)
        {
            if (child.Name == TextName)
            {
                linkText = child.GetBehaviour<Text>();
                break;
            }
        }
    }

    protected override void OnStart()
    {
        if (linkText is null)
        {
            Engine.Log.LogError($"[MultipleLinkButton] node '{Node.Name}' has no child '{TextName}' with a text label; no underline is drawn");
        }

        CreateLink(linkText);
    }

    // The underline follows the label: a language switch gives it a new text, and so a new width.
    protected override void OnLateUpdate()
    {
        if (linkText is { IsDestroyed: false } text && _underline is { IsDestroyed: false } && (!string.Equals(text.Content, _drawnFor, StringComparison.Ordinal) || text.FontSize != _drawnSize))
        {
            Fit(text);
        }
    }

    public void CreateLink(Text? text)
    {
        if (text is null)
        {
            return;
        }

        var copy = text.Node.Instantiate(text.Node);
        copy.Name = "Underline";
        var rect = copy.Rect;
        rect.AnchorMin = new System.Numerics.Vector2(0f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(1f, 1f);
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        _underline = copy.GetBehaviour<Text>()!;
        Fit(text);
    }

    private void Fit(Text text)
    {
        var underline = _underline!;
        underline.FontSize = text.FontSize;
        underline.Content = "_";
        var n = UnderscoreCount(text.PreferredWidth, underline.PreferredWidth);
        if (n >= 2)
        {
            underline.Content = new string('_', n);
        }

        _drawnFor = text.Content;
        _drawnSize = text.FontSize;
    }

    /// <summary>How many underscores span a label: the width ratio rounded half to even; 1 when the ratio is below 2 or not a number.</summary>
    public static int UnderscoreCount(float labelWidth, float underscoreWidth)
    {
        var n = MathF.Round(labelWidth / underscoreWidth, MidpointRounding.ToEven);
        return n >= 2f && n < 10_000f ? (int)n : 1;
    }
}
