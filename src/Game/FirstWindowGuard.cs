using System.Collections;
using Platform.Engine;
using Vortel;
using Vortel.UI;

/// <summary>
/// Watches the start-up until the first window is open. When the start-up fails, the window's
/// load ends without a window, or nothing has opened after a while, the player gets the plain
/// error screen instead of a blank one.
/// </summary>
public static class FirstWindowGuard
{
    /// <summary>Real seconds after which a first window that has not opened counts as failed.</summary>
    public const float Patience = 30f;

    public static IEnumerator Watch(string window)
    {
        var engine = Engine.Current;
        var start = engine.Time.RealtimeSinceStartup;
        while (true)
        {
            var ui = UIModule.HasInstance ? UIModule.Instance : null;
            if (ui is not null && ui.IsOpen(window))
            {
                yield break;
            }

            string? failure = null;
            if (AppEngine.EngineInstance?.StartupTask is { IsFaulted: true } startup)
            {
                failure = "the start-up failed: " + startup.Error!.Message;
            }
            else if (ui is not null && ui.UIWindows.ContainsKey(window))
            {
                // Its load (template, controller, script) ended and the window is not open. The load
                // starts inside the call that registers the window, so a registered window with no
                // load running has had its chance.
                if (ui.LoadingUICount == 0)
                {
                    failure = $"the window \"{window}\" could not be loaded";
                }
            }

            if (failure is null && engine.Time.RealtimeSinceStartup - start > Patience)
            {
                failure = $"the window \"{window}\" did not open within {Patience} s";
            }

            if (failure is not null)
            {
                StartupErrorScreen.Show(failure);
                yield break;
            }

            yield return null;
        }
    }
}
