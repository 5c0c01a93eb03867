using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Sdk.Overlay;

/// <summary>
/// What the SDK stand-ins draw over the game: toasts at the bottom, notification banners at the
/// top, one modal sheet (share sheet, store page, mail, an ad). Main thread only: the stand-ins reach it through <see cref="SdkServices.Post"/>.
/// The nodes live under the persistent canvas "[SdkOverlay]", above the game's windows.
/// </summary>
public sealed class SdkOverlay
{
    public const string NodeName = "[SdkOverlay]";
    public const float ToastSeconds = 2f;
    public const float BannerSeconds = 4f;
    private const int MaxPendingToasts = 32;
    private const int MaxBanners = 3;

    private static readonly Color PanelColor = new(0.1f, 0.1f, 0.12f, 0.92f);

    private readonly SdkServices _services;
    private readonly Queue<string> _pendingToasts = new();
    private readonly List<(Node Node, float Left)> _banners = [];
    private Node? _root;
    private Node? _toast;
    private float _toastLeft;

    internal SdkOverlay(SdkServices services)
    {
        _services = services;
    }

    /// <summary>The overlay canvas node (created on first use).</summary>
    public Node Root => _root is { IsDestroyed: false } r ? r : _root = CreateRoot();

    /// <summary>The modal sheet or ad on screen now, if any.</summary>
    public Node? Modal { get; private set; }

    /// <summary>The toast text on screen now, if any.</summary>
    public string? ToastText => _toast is { IsDestroyed: false } t ? t.GetBehaviourInChildren<Text>()?.Content : null;

    /// <summary>Texts of the banners on screen now, oldest first.</summary>
    public IReadOnlyList<string> BannerTexts =>
        [.. _banners.Where(b => !b.Node.IsDestroyed).Select(b => string.Join(": ", b.Node.GetBehavioursInChildren<Text>().Select(t => t.Content)))];

    /// <summary>Shows a short message at the bottom for about two seconds; later toasts wait their turn.</summary>
    public void Toast(string text)
    {
        if (_pendingToasts.Count >= MaxPendingToasts)
        {
            _services.Engine.Log.LogWarning($"Too many toasts waiting; dropped \"{text}\".");
            return;
        }

        _pendingToasts.Enqueue(text);
        if (_toast is null or { IsDestroyed: true })
        {
            NextToast();
        }
    }

    /// <summary>Shows a notification banner at the top for a few seconds.</summary>
    public void Banner(string title, string text)
    {
        while (_banners.Count >= MaxBanners)
        {
            _banners[0].Node.DestroyImmediate();
            _banners.RemoveAt(0);
        }

        var node = OverlayUi.Place("Banner", Root, new Vector2(0.5f, 1f), new Vector2(500, 96), Vector2.Zero);
        OverlayUi.Fill(node, new Color(0.95f, 0.95f, 0.97f, 0.97f));
        OverlayUi.Label(node, "Title", title, 22, new Color(0.1f, 0.1f, 0.1f, 1f), TextAnchor.UpperLeft, 12f);
        OverlayUi.Label(node, "Text", text, 20, new Color(0.25f, 0.25f, 0.3f, 1f), TextAnchor.LowerLeft, 12f);
        _banners.Add((node, BannerSeconds));
        LayoutBanners();
    }

    /// <summary>
    /// Shows a modal card with a title, lines of text, an optional picture and buttons; it replaces
    /// the card shown before. A button closes the card, then runs its action.
    /// </summary>
    public Node ShowSheet(string name, string title, IEnumerable<string> lines, Texture2D? picture, params (string Label, Action? OnClick)[] buttons)
    {
        var modal = BeginModal(name, new Color(0f, 0f, 0f, 0.55f));
        var card = OverlayUi.Place("Card", modal, new Vector2(0.5f, 0.5f), new Vector2(480, 640), Vector2.Zero);
        OverlayUi.Fill(card, new Color(0.96f, 0.96f, 0.97f, 1f));
        var header = OverlayUi.Place("Title", card, new Vector2(0.5f, 1f), new Vector2(440, 60), new Vector2(0, -10));
        OverlayUi.Label(header, "Text", title, 28, new Color(0.1f, 0.1f, 0.1f, 1f));
        var top = -80f;
        if (picture is not null)
        {
            var scale = Math.Min(420f / picture.Width, 260f / picture.Height);
            var pic = OverlayUi.Place("Picture", card, new Vector2(0.5f, 1f), new Vector2(picture.Width * scale, picture.Height * scale), new Vector2(0, top));
            var raw = pic.AddBehaviour<RawImage>();
            raw.Texture = picture;
            raw.RaycastTarget = false;
            top -= (picture.Height * scale) + 12f;
        }

        var body = OverlayUi.Place("Body", card, new Vector2(0.5f, 1f), new Vector2(440, Math.Max(60f, 560f + top)), new Vector2(0, top));
        OverlayUi.Label(body, "Text", string.Join("\n", lines), 20, new Color(0.2f, 0.2f, 0.25f, 1f), TextAnchor.UpperLeft);
        var width = 440f / Math.Max(1, buttons.Length);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, onClick) = buttons[i];
            var x = -220f + (width * (i + 0.5f));
            OverlayUi.Button(card, label, label, new Vector2(0.5f, 0f), new Vector2(width - 12f, 64), new Vector2(x, 20), new Color(0.2f, 0.45f, 0.85f, 1f), () =>
            {
                CloseModal(modal);
                onClick?.Invoke();
            });
        }

        return modal;
    }

    /// <summary>A full-screen modal node that blocks the game's input; the one before it is closed.</summary>
    public Node BeginModal(string name, Color background)
    {
        if (Modal is { IsDestroyed: false } old)
        {
            old.DestroyImmediate();
        }

        var modal = OverlayUi.Stretch(name, Root);
        OverlayUi.Fill(modal, background);
        Modal = modal;
        return modal;
    }

    public void CloseModal(Node modal)
    {
        if (!modal.IsDestroyed)
        {
            modal.DestroyImmediate();
        }

        if (Modal == modal)
        {
            Modal = null;
        }
    }

    /// <summary>Advances timers; called once per frame.</summary>
    internal void Tick(float delta)
    {
        if (_toast is { IsDestroyed: false })
        {
            _toastLeft -= delta;
            if (_toastLeft <= 0f)
            {
                _toast.DestroyImmediate();
                _toast = null;
                NextToast();
            }
        }

        for (var i = _banners.Count - 1; i >= 0; i--)
        {
            var (node, left) = _banners[i];
            left -= delta;
            if (left <= 0f || node.IsDestroyed)
            {
                node.DestroyImmediate();
                _banners.RemoveAt(i);
                LayoutBanners();
            }
            else
            {
                _banners[i] = (node, left);
            }
        }
    }

    private void NextToast()
    {
        if (!_pendingToasts.TryDequeue(out var text))
        {
            return;
        }

        var node = OverlayUi.Place("Toast", Root, new Vector2(0.5f, 0f), new Vector2(460, 64), new Vector2(0, 120));
        OverlayUi.Fill(node, PanelColor);
        OverlayUi.Label(node, "Text", text, 24, Color.White);
        node.GetBehaviour<Image>()!.RaycastTarget = false;
        _toast = node;
        _toastLeft = ToastSeconds;
    }

    private void LayoutBanners()
    {
        for (var i = 0; i < _banners.Count; i++)
        {
            _banners[i].Node.Rect.AnchoredPosition = new Vector2(0, -12 - (i * 104));
        }
    }

    private Node CreateRoot()
    {
        var node = new Node(NodeName);
        node.MarkPersistent();
        var canvas = node.AddBehaviour<Canvas>();
        // Over the game's windows, under the development inspectors.
        canvas.SortingOrder = short.MaxValue - 3;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(540, 960);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        return node;
    }
}
