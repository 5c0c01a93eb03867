/*
 * Draws the recent SDK calls as text on a canvas of its own, built only when the panel is first
 * toggled. Tick polls the toggle key and, while the panel is up, redraws when the call count
 * differs from the one last drawn. Both Toggle and Tick go through Refresh, which takes a snapshot
 * of the shared call log and formats it with Describe. Hiding only deactivates the node, so the
 * next toggle reuses it.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Sdk.Overlay;

/// <summary>
/// Development-build panel listing the last SDK calls and events (ads, plugin, push, analytics,
/// network time) with their times and threads; <see cref="ToggleKey"/> shows and hides it.
/// </summary>
public sealed class SdkConsolePanel
{
    public const string NodeName = "__SdkConsole__";
    public const KeyCode ToggleKey = KeyCode.F3;
    private const int MaxLines = 28;
    private const int RefreshFrames = 10;

    private readonly SdkServices _services;
    private Node? _node;
    private Text? _text;
    /// <summary>
    /// Call count at the last refresh; -1 matches no real count.
    /// </summary>
    private long _shownCount = -1;

    internal SdkConsolePanel(SdkServices services)
    {
        _services = services;
    }

    public bool IsVisible => _node is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The text the panel shows now.</summary>
    public string Content => _text?.Content ?? string.Empty;

    public void Toggle()
    {
        if (_node is null or { IsDestroyed: true })
        {
            Create();
            // A new node is made inactive first so that the flip below shows it.
            _node!.SetActive(false);
        }

        _node!.SetActive(!_node.ActiveSelf);
        if (IsVisible)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        if (_text is null)
        {
            return;
        }

        // The count is read before the snapshot: a call logged between the two leaves it behind,
        // so a later Tick redraws.
        _shownCount = _services.Calls.Count;
        _text.Content = Describe(_services.Calls.Snapshot());
    }

    /// <summary>The panel's text for a list of records, newest last.</summary>
    public static string Describe(IReadOnlyList<SdkCallRecord> records)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"SDK calls and events: {records.Count} kept  ({ToggleKey} hides)\n");
        // Keeps the newest 28: of 40 records the first 12 are skipped, of 5 none.
        foreach (var r in records.Skip(Math.Max(0, records.Count - MaxLines)))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{r.Time:HH:mm:ss.fff} [{r.Thread}] {r.Sdk}: {r.Text}\n");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Only the key depends on a development build; a visible panel checks for new calls on every
    /// tenth frame.
    /// </summary>
    internal void Tick()
    {
        var engine = _services.Engine;
        if (engine.App.IsDevelopmentBuild && engine.Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }
        else if (IsVisible && engine.Time.FrameCount % RefreshFrames == 0 && _services.Calls.Count != _shownCount)
        {
            Refresh();
        }
    }

    private void Create()
    {
        _node = new Node(NodeName);
        _node.MarkPersistent();
        var canvas = _node.AddBehaviour<Canvas>();
        // 32766, two above the SDK overlay's canvas, so toasts and sheets don't cover the panel.
        canvas.SortingOrder = short.MaxValue - 1;
        var panel = new Node("Panel", _node);
        var r = panel.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = new Vector2(-16, -48);
        r.AnchoredPosition = new Vector2(0, -16);
        var image = panel.AddBehaviour<Image>();
        image.Color = new Color(0f, 0.05f, 0.1f, 0.8f);
        image.RaycastTarget = false;
        var textNode = new Node("Calls", panel);
        var tr = textNode.Rect;
        tr.AnchorMin = Vector2.Zero;
        tr.AnchorMax = Vector2.One;
        tr.SizeDelta = new Vector2(-16, -16);
        _text = textNode.AddBehaviour<Text>();
        _text.FontSize = 13;
        _text.Color = new Color(0.7f, 1f, 0.8f, 1f);
        // Long error reasons wrap instead of running off the right edge.
        _text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _text.RaycastTarget = false;
    }
}
