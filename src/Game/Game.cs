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

        // A start-up that cannot show the first window shows a plain error screen instead of nothing.
        StartTask(FirstWindowGuard.Watch("Upgrade"));

        // The generated tables keep their rows; an installed update brings new ones.
        UpdateClient.ContentReloadEvent += AppSettings.SettingsManager.AllSettingsReload;
        yield break;
    }

    public override IEnumerator OnGameStart()
    {
        Engine.Time.TargetFrameRate = 60;
        yield return null;
        UIModule.Instance.OpenWindow("Upgrade", "android");
        VResourceModule.Collect();
    }
}
