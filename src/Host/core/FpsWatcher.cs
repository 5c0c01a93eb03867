using System.Globalization;
using Platform.Engine;

namespace Vortel;

/// <summary>The development-build overlay: managed memory and a smoothed frame rate, top left.</summary>
public class FpsWatcher
{
    private string? _cacheMemoryStr;
    private string? _cacheFPSStr;

    public FpsWatcher(float sensitivity)
    {
        Value = 0;
        Sensitivity = sensitivity;
        // The overlay widget is attached once the engine UI exists (see OverlayText).
        Log.Debug("create fps canvas");
    }

    public float Value { get; private set; }

    public float Sensitivity { get; }

    /// <summary>The text the overlay shows.</summary>
    public string? CurrentText { get; private set; }

    public void OnUIUpdate()
    {
        var time = Engine.Current.Time;
        if (time.FrameCount % 30 != 0 && _cacheMemoryStr is not null && _cacheFPSStr is not null)
        {
            return;
        }

        _cacheMemoryStr = string.Format(CultureInfo.InvariantCulture, "Memory: {0:F3}KB", ApplicationInfo.ManagedMemory / 1024f);
        _cacheFPSStr = Watch("FPS: {0:N0}", time.DeltaTime > 0 ? 1f / time.DeltaTime : 0f);
        CurrentText = _cacheMemoryStr + " , " + _cacheFPSStr;
    }

    /// <summary>Smooths <paramref name="value"/> with the last shown one and formats it.</summary>
    public string Watch(string format, float value)
    {
        // Zero means there is no earlier value, so the first sample is taken whole. With
        // sensitivity 0.5, a value of 60 followed by a sample of 30 gives 45.
        if (Value != 0)
        {
            value = (Value * Sensitivity) + ((1 - Sensitivity) * value);
        }

        Value = value;
        return string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
