using System.Collections;
using System.Globalization;
using Platform.Engine;
using Quillon;
using Vortel;
using Vortel.UI;

/// <summary>
/// Watches the start-up until the first window is open. When the start-up fails, the window's
/// load ends without a window, or a loader the window waits on completed in error, the player gets
/// the plain error screen at once instead of a blank one. A watchdog covers the unknown case: after
/// "Game.Startup" FirstWindowTimeoutSeconds of real time without the window, the screen is shown
/// too, and taken away again should the window open after all (a slow start, not a broken one).
/// </summary>
public static class FirstWindowGuard
{
    public const string Section = "Game.Startup";

    public const string TimeoutKey = "FirstWindowTimeoutSeconds";

    /// <summary>Real seconds after which a first window that has not opened counts as failed, when not configured.</summary>
    public const double DefaultTimeoutSeconds = 20;

    /// <summary>Longest watchdog a setting may ask for.</summary>
    public const double MaxTimeoutSeconds = 600;

    public static IEnumerator Watch(string window)
    {
        var engine = Engine.Current;
        var timeout = TimeoutSeconds();
        var start = engine.Time.RealtimeSinceStartup;
        var overdue = false;
        while (true)
        {
            var ui = UIModule.HasInstance ? UIModule.Instance : null;
            if (ui is not null && ui.IsOpen(window))
            {
                if (overdue)
                {
                    StartupErrorScreen.Hide();
                    Log.Info("[FirstWindowGuard]The window \"{0}\" opened after the watchdog had given up on it; the error screen is gone", window);
                }

                yield break;
            }

            var failure = KnownFailure(ui, window);
            if (failure is not null)
            {
                // Downloaded scripts can break what the packaged ones would open: those go first.
                if (SetAsideDownloadedScripts(failure))
                {
                    engine.App.Restart();
                    yield break;
                }

                StartupErrorScreen.Show(failure);
                yield break;
            }

            if (!overdue && engine.Time.RealtimeSinceStartup - start > timeout)
            {
                // Cause unknown (something still loading, or waiting on nothing): keep watching.
                StartupErrorScreen.Show(string.Create(CultureInfo.InvariantCulture, $"the window \"{window}\" did not open within {timeout} s"));
                overdue = true;
            }

            yield return null;
        }
    }

    /// <summary>The watchdog's timeout from the configuration; a value that is not a number from above 0 to the maximum is logged and the default used.</summary>
    public static double TimeoutSeconds()
    {
        string? text;
        try
        {
            text = AppEngine.GetConfig(Section, TimeoutKey, false);
        }
        catch (Exception e) when (e is IniParser.Exceptions.ParsingException)
        {
            // A broken configuration is the start-up's failure to report, not the guard's.
            return DefaultTimeoutSeconds;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultTimeoutSeconds;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= MaxTimeoutSeconds)
        {
            return value;
        }

        Log.Error("AppConfigs [{0}] {1} = \"{2}\" is not a number of seconds above 0 and up to {3}; {4} is used.", Section, TimeoutKey, text, MaxTimeoutSeconds, DefaultTimeoutSeconds);
        return DefaultTimeoutSeconds;
    }

    /// <summary>
    /// When downloaded scripts ran in this start, moves every downloaded script aside (they came as
    /// one update and lean on each other) and says so; false when none ran, so the fault is the
    /// packaged content's own.
    /// </summary>
    private static bool SetAsideDownloadedScripts(string failure)
    {
        if (!LuaModule.HasInstance || LuaModule.Instance.DownloadedScriptsRun.Count == 0)
        {
            return false;
        }

        var root = Engine.Current.App.PersistentDataPath;
        var folder = Path.Combine(root, LuaModule.DownloadedScriptFolder);
        var moved = 0;
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (ResourceQuarantine.Quarantine(Path.GetRelativePath(root, file).Replace('\\', '/'), "the first window could not open with the downloaded scripts"))
                {
                    moved++;
                }
            }
        }

        if (moved == 0)
        {
            return false;
        }

        Log.Error("[FirstWindowGuard]The first window could not open ({0}) with downloaded scripts; {1} of them are set aside and the game starts again on the packaged ones", failure, moved);
        return true;
    }

    private static string? KnownFailure(UIModule? ui, string window)
    {
        if (AppEngine.EngineInstance?.StartupTask is { IsFaulted: true } startup)
        {
            return "the start-up failed: " + startup.Error!.Message;
        }

        if (ui is null || !ui.UIWindows.TryGetValue(window, out var state))
        {
            return null;
        }

        // Something the window's load waits on failed: it cannot succeed, whatever else still runs.
        if (state.UIResourceLoader is { } loader && LoaderChain.FailedPart(loader) is { } failed)
        {
            return $"\"{failed.Url}\", which the window \"{window}\" needs, could not be loaded";
        }

        // Its load (template, controller, script) ended and the window is not open. The load
        // starts inside the call that registers the window, so a registered window with no
        // load running has had its chance.
        return ui.LoadingUICount == 0 ? $"the window \"{window}\" could not be loaded" : null;
    }
}
