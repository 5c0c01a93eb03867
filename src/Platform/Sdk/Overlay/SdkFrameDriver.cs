using Platform.Engine;

namespace Platform.Sdk.Overlay;

/// <summary>Gives the SDK stand-ins their frame (timers of toasts, banners, ads, reminders) and stops them at quit.</summary>
internal sealed class SdkFrameDriver : NodeBehaviour
{
    public SdkServices? Services { get; set; }

    protected override void OnUpdate() => Services?.OnFrame(Engine.Time.UnscaledDeltaTime);

    protected override void OnApplicationQuit() => Services?.Shutdown();
}
