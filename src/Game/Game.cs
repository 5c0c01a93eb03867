using System.Collections;
using Quillon;
using Vortel;
using Vortel.UI;

/// <summary>The game's entry: sets the frame rate and opens the first window, "Upgrade".</summary>
public class Game : QuillonGame
{
    protected override IList<IModuleInitable> CreateModules() => base.CreateModules();

    protected override ScriptExports Exports => LuaCustomExport.Exports;

    public override IEnumerator OnBeforeInit()
    {
        // Ads, plugin, push and analytics are up before the scripts run.
        GameServices.Start(Engine);
        Platform.Engine.StartupTrace.Mark("game services");

        // Esc and the mouse's back button work as the phone's Back.
        var back = new Platform.Engine.Node("BackKey");
        back.MarkPersistent();
        back.AddBehaviour<BackKey>();

        // A start-up that cannot show the first window shows a plain error screen instead of nothing.
        StartTask(FirstWindowGuard.Watch("Upgrade"));

        // The generated tables keep their rows; an installed update brings new ones.
        UpdateClient.ContentReloadEvent += AppSettings.SettingsManager.AllSettingsReload;
        yield break;
    }

    // The game's scripts decide what leaving does (a reminder, an analytics event): "Game/Lifecycle".OnPause.
    protected override void OnApplicationPause(bool paused)
    {
        base.OnApplicationPause(paused);
        if (paused)
        {
            CallLifecycle("OnPause");
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        CallLifecycle("OnPause");
    }

    private static void CallLifecycle(string function)
    {
        try
        {
            if (LuaModule.Instance.IsInited && LuaModule.Instance.Import("Game/Lifecycle") is Platform.Lua.LuaTable table)
            {
                table.CallFunc(function);
            }
        }
        catch (Exception e) when (e is Platform.Lua.LuaScriptException or InvalidOperationException)
        {
            Log.Error("Game/Lifecycle.{0} failed: {1}", function, e.Message);
        }
    }

    public override IEnumerator OnGameStart()
    {
        Engine.Time.TargetFrameRate = 60;
        yield return null;
        UIModule.Instance.OpenWindow("Upgrade", "android");
        Platform.Engine.StartupTrace.Mark("Upgrade opened");
        VResourceModule.Collect();
    }
}
