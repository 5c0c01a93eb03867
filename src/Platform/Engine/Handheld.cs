using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine;

/// <summary>Device functions of a phone. On the desktop a vibration shakes the drawn picture briefly.</summary>
public static class Handheld
{
    public const float VibrationSeconds = 0.4f;
    private const float Amplitude = 10f;

    private static readonly ConditionalWeakTable<Engine, StrongBox<float>> Until = [];

    /// <summary>The device's default vibration (main thread).</summary>
    public static void Vibrate()
    {
        var engine = Engine.Current;
        Until.GetOrCreateValue(engine).Value = engine.Time.RealtimeSinceStartup + VibrationSeconds;
    }

    public static bool IsVibrating(Engine engine) =>
        Until.TryGetValue(engine, out var until) && until.Value > engine.Time.RealtimeSinceStartup;

    /// <summary>Pixels the picture is shifted by now: zero unless vibrating, then a decaying back-and-forth.</summary>
    public static Vector2 ShakeOffset(Engine engine)
    {
        if (!Until.TryGetValue(engine, out var until))
        {
            return Vector2.Zero;
        }

        var left = until.Value - engine.Time.RealtimeSinceStartup;
        if (left <= 0f)
        {
            return Vector2.Zero;
        }

        var strength = Amplitude * left / VibrationSeconds;
        var step = engine.Time.FrameCount;
        return new Vector2((step % 2 == 0 ? 1 : -1) * strength, ((step % 3) - 1) * strength * 0.5f);
    }
}
