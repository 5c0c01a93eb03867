using System.Globalization;
using System.Numerics;
using System.Text;
using Platform.Engine;
using Platform.Engine.UI;

namespace Vortel;

/// <summary>
/// Development-build overlay listing the live loaders (type, URL, RefCount, waiting for disposal,
/// progress); F2 shows and hides it. Created on the first toggle, kept on a persistent node.
/// </summary>
public class ResourceLoaderInspector
{
    public const string CanvasNodeName = "__LoaderInspector__";
    private const int MaxLines = 30;
    private const int RefreshFrames = 15;

    private readonly Node _canvasNode;
    private readonly Text _text;

    private ResourceLoaderInspector()
    {
        _canvasNode = new Node(CanvasNodeName);
        var canvas = _canvasNode.AddBehaviour<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Over the windows, under the frame-rate line.
        canvas.SortingOrder = short.MaxValue - 1;
        var panel = new Node("Panel", _canvasNode);
        Stretch(panel.Rect, new Vector2(8, 8), new Vector2(-8, -40));
        var image = panel.AddBehaviour<Image>();
        image.Color = new Color(0.02f, 0.03f, 0.06f, 0.92f);
        image.RaycastTarget = false;
        var textNode = new Node("Loaders", panel);
        Stretch(textNode.Rect, new Vector2(10, 10), new Vector2(-10, -10));
        _text = textNode.AddBehaviour<Text>();
        _text.FontSize = 18;
        _text.Color = new Color(1f, 1f, 0.75f, 1f);
        _text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _text.RaycastTarget = false;
        _canvasNode.MarkPersistent();
        _canvasNode.SetActive(false);
    }

    /// <summary>The overlay of this engine, if it was ever shown.</summary>
    public static ResourceLoaderInspector? Current
    {
        get => HostState.Of<ModuleState>().Current;
        private set => HostState.Of<ModuleState>().Current = value;
    }

    public bool IsVisible => _canvasNode is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The text the overlay shows now.</summary>
    public string Content => _text.Content;

    /// <summary>Shows or hides the overlay, creating it on first use.</summary>
    public static ResourceLoaderInspector Toggle()
    {
        if (Current is null || Current._canvasNode.IsDestroyed || Current._canvasNode.Engine != Engine.Current)
        {
            Current = new ResourceLoaderInspector();
        }

        Current._canvasNode.SetActive(!Current._canvasNode.ActiveSelf);
        if (Current.IsVisible)
        {
            Current.Refresh();
        }

        return Current;
    }

    /// <summary>Called every frame by the resource module in development builds.</summary>
    internal static void OnFrame()
    {
        if (Platform.Engine.Input.GetKeyDown(KeyCode.F2))
        {
            Toggle();
        }
        else if (Current is { IsVisible: true } inspector && Engine.Current.Time.FrameCount % RefreshFrames == 0)
        {
            inspector.Refresh();
        }
    }

    public void Refresh() => _text.Content = Describe();

    /// <summary>One line per live loader (pooled and forced ones waiting for disposal), sorted by type and URL.</summary>
    public static string Describe()
    {
        var loaders = AbstractResourceLoader.PooledLoaders.Concat(AbstractResourceLoader.UnUsesLoaders.Keys).Distinct()
            .OrderBy(l => l.GetType().Name, StringComparer.Ordinal).ThenBy(l => l.Url, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Loaders: {loaders.Count}, waiting for disposal: {AbstractResourceLoader.UnUsesLoaders.Count}  (F2 hides)\n");
        sb.Append(CultureInfo.InvariantCulture, $"Memory: managed {ApplicationInfo.ManagedMemory / (1024.0 * 1024.0):F1} MB, process {Environment.WorkingSet / (1024.0 * 1024.0):F1} MB\n");
        foreach (var l in loaders.Take(MaxLines))
        {
            sb.Append(CultureInfo.InvariantCulture, $"{l.GetType().Name}  {l.Url}  ref {l.RefCount}  {(l.IsReadyDisposed ? "waiting" : "in use")}  {l.Progress * 100:F0}%{(l.IsCompleted ? l.IsError ? "  error" : string.Empty : "  loading")}\n");
        }

        if (loaders.Count > MaxLines)
        {
            sb.Append(CultureInfo.InvariantCulture, $"... and {loaders.Count - MaxLines} more\n");
        }

        return sb.ToString();
    }

    private sealed class ModuleState
    {
        public ResourceLoaderInspector? Current;
    }

    private static void Stretch(RectPlacement rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = max - min;
        rect.AnchoredPosition = (min + max) / 2;
    }
}
