using Platform.Engine;

namespace Platform.Sdk.Overlay;

/// <summary>Gives the SDK stand-ins their frame (timers of toasts, banners, ads, reminders).</summary>
internal sealed class SdkFrameDriver : NodeBehaviour
{
    public SdkServices? Services { get; set; }

    protected override void OnUpdate() => Services?.OnFrame(Engine.Time.UnscaledDeltaTime);
}
