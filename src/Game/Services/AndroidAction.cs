using Platform.Engine;
using Platform.Sdk;
using Vortel;

/// <summary>
/// The host side of the game's Android plugin: calls the plugin's methods by name on the game's
/// activity and receives its results through a <see cref="PluginCallback"/>. One per run (per
/// engine), created on first use.
/// </summary>
public class AndroidAction
{
    /// <summary>Called when the plugin reports that the photo-sharing app was opened.</summary>
    public delegate void InstagramDelgate();

    internal const string Method_toast = "toast";
    internal const string Method_init = "init";
    internal const string Method_vibrate = "vibrate";
    internal const string Method_share = "share";
    internal const string Method_savePictureToGallery = "savePictureToGallery";
    internal const string Method_openGoogleMarket = "openGoogleMarket";
    internal const string Method_sendEmail = "sendEmail";
    internal const string Method_shareToInstagram = "shareToInstagram";

    internal readonly AndroidJavaObject? androidJavaObject;
    internal bool hasInit;
    internal InstagramDelgate? instagramDelgate;
    private readonly Engine _engine;

    private AndroidAction()
    {
        _engine = Engine.Current;
        // The engine's Java player keeps the current activity in a static field.
        androidJavaObject = new AndroidJavaClass(AndroidJavaClass.PlayerClass).GetStatic<AndroidJavaObject>(AndroidJavaClass.CurrentActivityField);
    }

    public static AndroidAction Instance()
    {
        var slot = Engine.Current.State<Slot>();
        lock (slot)
        {
            if (slot._Instance is null)
            {
                // The desktop's SDK stand-ins put the activity in place when they start.
                _ = SdkServices.For(Engine.Current);
                slot._Instance = new AndroidAction();
            }

            return slot._Instance;
        }
    }

    public void Init(string s)
    {
        if (hasInit || androidJavaObject is null)
        {
            return;
        }

        if (CallJava(Method_init, s, new PluginCallback(this)))
        {
            hasInit = true;
        }
    }

    public void Toast(string debugMsg)
    {
        if (checkInit())
        {
            CallJava(Method_toast, debugMsg);
        }
    }

    /// <summary>Shares a picture (or none) with a title and a text through the system's share sheet.</summary>
    public void Share(Texture2D? text, string title, string textBody)
    {
        if (checkInit())
        {
            CallJava(Method_share, Png(text), title, textBody);
        }
    }

    /// <summary>Opens the photo-sharing app with a picture; <paramref name="delgate"/> (also an empty one) replaces the callback before anything else.</summary>
    public void ShareToInstagram(Texture2D? text, InstagramDelgate? delgate)
    {
        instagramDelgate = delgate;
        if (checkInit())
        {
            CallJava(Method_shareToInstagram, Png(text));
        }
    }

    public void SavePicToGallery(byte[]? data, string dirName, string fileName)
    {
        if (checkInit())
        {
            CallJava(Method_savePictureToGallery, data, dirName, fileName);
        }
    }

    public void ToGpMarket(string gamePkg, string marketPkg)
    {
        if (checkInit())
        {
            CallJava(Method_openGoogleMarket, gamePkg, marketPkg, PluginCode.OpenGp);
        }
    }

    public void SendEmail(string email, string title, string body, byte[]? imgData)
    {
        if (!IsPlainAddress(email))
        {
            // "a@b.c>, evil@x.y" would show one address and write to another.
            Log.Error("sendEmail refused: \"{0}\" is not one plain mail address", email);
            return;
        }

        if (checkInit())
        {
            CallJava(Method_sendEmail, email, title, body, imgData);
        }
    }

    /// <summary>One address and nothing else: no display name, list, brackets, quotes, comments or spaces.</summary>
    internal static bool IsPlainAddress(string? email) =>
        email is { Length: > 2 and <= 254 }
        && email.Count(c => c == '@') == 1
        && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || "<>,;:\"()[]\\".Contains(c))
        && System.Net.Mail.MailAddress.TryCreate(email, out var address)
        && address.Address == email
        && address.DisplayName.Length == 0;

    /// <summary>The device's default vibration; the duration and amplitude are accepted and not used.</summary>
    public void Vibrate(long ms, int amplitude)
    {
        _ = ms;
        _ = amplitude;
        SdkServices.For(_engine).Record("plugin", "vibrate (the device's default)");
        Handheld.Vibrate();
    }

    /// <summary>Runs an action on the main thread (now when called there).</summary>
    internal void RunOnMainThread(Action action) => SdkServices.For(_engine).OnMainThread(action);

    private bool checkInit()
    {
        if (androidJavaObject is null)
        {
            Log.Error("androidJavaObject is null, please instance androidJavaObject first!");
            return false;
        }

        return true;
    }

    private bool CallJava(string method, params object?[] args)
    {
        try
        {
            androidJavaObject!.Call(method, args);
            return true;
        }
        catch (AndroidJavaException e)
        {
            // A failure inside the plugin is the plugin's; the game goes on.
            Log.Error("Android plugin call {0} failed: {1}", method, e.Message);
            return false;
        }
    }

    /// <summary>The singleton of one engine (of the run, on a device).</summary>
    internal sealed class Slot
    {
        public AndroidAction? _Instance;
    }

    private static byte[]? Png(Texture2D? picture) => picture is { IsDestroyed: false } ? picture.EncodeToPNG() : null;
}
