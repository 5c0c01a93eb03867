using Platform.Engine;
using Platform.Sdk;
using Quillon;
using Vortel;

/// <summary>
/// The phone's Back button on the desktop: Esc, or the mouse's back button, hands a press to the
/// game's scripts ("Common/Back".Press), which go back from the window on top or ask to quit. A
/// stand-in's own screen over the game (an ad, a share sheet) keeps the press to itself.
/// </summary>
public sealed class BackKey : NodeBehaviour
{
    /// <summary>The mouse's back (thumb) button.</summary>
    public const int MouseBackButton = 3;

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (!input.GetKeyDown(KeyCode.Escape) && !input.GetMouseButtonDown(MouseBackButton))
        {
            return;
        }

        if (SdkServices.For(Engine).Overlay.Modal is not null)
        {
            return;
        }

        try
        {
            if (LuaModule.Instance.IsInited && LuaModule.Instance.Import("Common/Back") is Platform.Lua.LuaTable table)
            {
                table.CallFunc("Press");
            }
        }
        catch (Exception e) when (e is Platform.Lua.LuaScriptException or InvalidOperationException)
        {
            Log.Error("Common/Back.Press failed: {0}", e.Message);
        }
    }
}
