using Platform.Engine;
using Vortel.UI;

/// <summary>In development builds, <see cref="Key"/> opens and closes the window that tries every platform service.</summary>
public sealed class ServicesMenuKey : NodeBehaviour
{
    public const KeyCode Key = KeyCode.F4;
    public const string WindowName = "Services";

    protected override void OnUpdate()
    {
        if (Engine.App.IsDevelopmentBuild && Engine.Input.GetKeyDown(Key))
        {
            UIModule.Instance.ToggleWindow(WindowName);
        }
    }
}
