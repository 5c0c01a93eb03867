using Platform.Engine;
using Vortel;

/// <summary>
/// The plugin's result listener, presented to Java as the plugin's listener interface. Java calls
/// it on a thread of its own; the toasts it asks for are safe there, and the photo-sharing
/// callback, which may be a script's, is handed to the main thread.
/// </summary>
public sealed class PluginCallback : AndroidJavaProxy
{
    public const string ListenerInterface = "com.plumbrook.game.plugin.PluginListener";

    public PluginCallback()
        : base(ListenerInterface)
    {
    }

    public void onPluginResult(int code, string? message, string? data)
    {
        _ = message;
        _ = data;
        var action = AndroidAction.Instance();
        if (code == PluginCode.SavePicSuccess)
        {
            action.Toast("saved");
        }
        else if (code == PluginCode.SavePicFailed)
        {
            action.Toast("permissions denied");
        }
        else if (code == PluginCode.InstagramOpened && action.instagramDelgate is { } callback)
        {
            action.RunOnMainThread(() => callback());
        }

        Log.Info("onPluginResult code: {0}", code);
    }
}
