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

    private readonly AndroidAction _action;

    /// <summary>A listener for the bridge of this run.</summary>
    public PluginCallback()
        : this(AndroidAction.Instance())
    {
    }

    internal PluginCallback(AndroidAction action)
        : base(ListenerInterface)
    {
        _action = action;
    }

    public void onPluginResult(int code, string? message, string? data)
    {
        _ = message;
        _ = data;
        var action = _action;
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
