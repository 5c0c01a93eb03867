/*
 * Builds its own canvas and text node in the constructor and then only rewrites the text.
 * AppEngine calls OnUIUpdate on its updates while ShowFps is set; most calls return early, and the
 * others format the memory, pass the frame rate through Watch and show both.
 */
using System.Globalization;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Vortel;

/// <summary>The development-build overlay: managed memory and a smoothed frame rate, top left.</summary>
public class FpsWatcher
{
    private string? _cacheMemoryStr;
    private string? _cacheFPSStr;

    public FpsWatcher(float sensitivity)
    {
        Value = 0;
        // The weight of the previous value in Watch: the nearer to 1, the slower the shown rate
        // changes.
        Sensitivity = sensitivity;
        var canvasNode = new Node("__FPSCanvas__");
        var canvas = canvasNode.AddBehaviour<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        // Above every window.
        canvas.SortingOrder = short.MaxValue;
        var textNode = new Node("FPSText", canvasNode);
        var rect = textNode.Rect;
        // Pivot and anchors share one corner, so a zero position puts the box flush against it.
        rect.Pivot = new Vector2(0, 1);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.AnchoredPosition = Vector2.Zero;
        textNode.Placement.LocalPosition = Vector3.Zero;
        rect.SizeDelta = new Vector2(300, 100);
        CacheText = textNode.AddBehaviour<Text>();
        CacheText.Font = Font.GetBuiltin(Font.DefaultName);
        CacheText.FontSize = 18;
        CacheText.Color = new Color(0f, 1f, 0f, 1f);
        canvasNode.MarkPersistent();
        Log.Debug("create fps canvas");
    }

    public float Value { get; private set; }

    public float Sensitivity { get; }

    /// <summary>The text the overlay shows.</summary>
    public string? CurrentText { get; private set; }

    public Text CacheText { get; }

    public void OnUIUpdate()
    {
        var time = Engine.Current.Time;
        // Refreshes on frames divisible by 30, and on the first call whatever the frame.
        if (time.FrameCount % 30 != 0 && _cacheMemoryStr is not null && _cacheFPSStr is not null)
        {
            return;
        }

        _cacheMemoryStr = string.Format(CultureInfo.InvariantCulture, "Memory: {0:F3}KB", ApplicationInfo.ManagedMemory / 1024f);
        // A frame without elapsed time counts as rate 0, which avoids a division by zero.
        _cacheFPSStr = Watch("FPS: {0:N0}", time.DeltaTime > 0 ? 1f / time.DeltaTime : 0f);
        CurrentText = _cacheMemoryStr + " , " + _cacheFPSStr;
        if (CacheText is { IsDestroyed: false })
        {
            CacheText.Content = CurrentText;
        }
    }

    /// <summary>Smooths <paramref name="value"/> with the last shown one and formats it.</summary>
    public string Watch(string format, float value)
    {
        // Zero means no earlier value, so the first one is taken as it is. With sensitivity 0.5, a
        // last value of 60 and a new one of 30 give 45.
        if (Value != 0)
        {
            value = (Value * Sensitivity) + ((1 - Sensitivity) * value);
        }

        Value = value;
        return string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
