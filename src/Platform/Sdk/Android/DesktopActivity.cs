/*
 * Dispatches method calls by name and argument types to private handlers that imitate an Android
 * plugin with files, overlay sheets and toasts. Call picks the handler, which notes the call
 * through Record. Sheets and toasts are queued with OnMainThread, while results go through Worker
 * to Report, which invokes the listener stored by "init". Until "init" has run, the other methods
 * still do their work but their results are only recorded. Shares and mails are written on the
 * calling thread, gallery pictures on the worker.
 */
using System.Globalization;
using Platform.Engine;

namespace Platform.Sdk.Android;

/// <summary>
/// The game's Android activity with its Java plugin, as it runs on the desktop. Methods are
/// called by name with Java-typed arguments, as the bridge would call them on a device. A toast
/// is drawn over the game; pictures and texts go to folders of the per-user data folder
/// ("Pictures/", "Shared/", "Mail/") and what would open on a phone (share sheet, the store page,
/// the mail app) is shown over the game. Results reach the registered listener on the plugin's
/// own thread, never the caller's.
/// </summary>
public sealed class DesktopActivity : IJavaObject
{
    public const string ClassName = "com.plumbrook.game.GameActivity";

    private readonly SdkServices _services;
    /// <summary>
    /// Null until "init" succeeds; a later "init" replaces it, and Report reads it at the moment a
    /// result is delivered.
    /// </summary>
    private AndroidJavaProxy? _listener;
    /// <summary>
    /// Number of file stems handed out by this instance; it is changed only through Interlocked in
    /// NextStem.
    /// </summary>
    private int _files;

    internal DesktopActivity(SdkServices services)
    {
        _services = services;
        Worker = services.CreateWorker("AndroidPlugin");
    }

    public string JavaClassName => ClassName;

    /// <summary>The plugin's thread, on which the listener is called.</summary>
    public SdkWorker Worker { get; }

    /// <summary>The configuration string passed to "init", once it was called.</summary>
    public string? InitConfig { get; private set; }

    public string PicturesFolder => Path.Combine(_services.Engine.App.PersistentDataPath, "Pictures");

    public string SharedFolder => Path.Combine(_services.Engine.App.PersistentDataPath, "Shared");

    public string MailFolder => Path.Combine(_services.Engine.App.PersistentDataPath, "Mail");

    /// <summary>The last file the plugin wrote (a picture, a shared file or a mail).</summary>
    public string? LastWrittenFile { get; private set; }

    /// <summary>
    /// Matches the name and the argument shape together, so a known name with the wrong count or
    /// types falls to the default case just like an unknown name. A null fits a string or byte
    /// array parameter, which is why handlers take nullable values and deal with null themselves. A
    /// new method needs a case here with a guard as strict as the casts in its body.
    /// </summary>
    public void Call(string methodName, object?[] args)
    {
        switch (methodName)
        {
            // The listener is tested with a type pattern, so a null listener does not match and
            // ends as a missing method, whereas a null config is accepted.
            case "init" when Is<string>(args, 0) && args.Length == 2 && args[1] is AndroidJavaProxy listener:
                Init((string?)args[0], listener);
                break;
            case "toast" when Sig(args, typeof(string)):
                Toast((string?)args[0]);
                break;
            // Both arguments are numbers and must be present: the patterns reject null. The first
            // may arrive as int or long, the second only as int.
            case "vibrate" when args.Length == 2 && args[0] is long or int && args[1] is int:
                Record($"vibrate({args[0]}, {args[1]})");
                _services.OnMainThread(Handheld.Vibrate);
                break;
            case "share" when Sig(args, typeof(byte[]), typeof(string), typeof(string)):
                Share((byte[]?)args[0], (string?)args[1], (string?)args[2]);
                break;
            case "shareToInstagram" when Sig(args, typeof(byte[])):
                ShareToInstagram((byte[]?)args[0]);
                break;
            case "savePictureToGallery" when Sig(args, typeof(byte[]), typeof(string), typeof(string)):
                SavePicture((byte[]?)args[0], (string?)args[1], (string?)args[2]);
                break;
            case "openGoogleMarket" when args.Length == 3 && Is<string>(args, 0) && Is<string>(args, 1) && args[2] is int code:
                OpenMarket((string?)args[0], (string?)args[1], code);
                break;
            case "sendEmail" when Sig(args, typeof(string), typeof(string), typeof(string), typeof(byte[])):
                SendEmail((string?)args[0], (string?)args[1], (string?)args[2], (byte[]?)args[3]);
                break;
            default:
                // Lists the runtime .NET type names for the error text: "toast" called with the
                // int 5 gives "toast(Int32)", and a null argument is shown as "null".
                var signature = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
                Record($"no method {methodName}({signature})");
                throw new AndroidJavaException($"java.lang.NoSuchMethodError: no method with name='{methodName}' and arguments ({signature}) in class {ClassName}");
        }
    }

    private void Init(string? config, AndroidJavaProxy listener)
    {
        // The interface name is compared before any state changes, so a rejected listener leaves
        // the earlier config and listener in place.
        if (listener.JavaInterface != PluginResultCodes.ListenerInterface)
        {
            throw new AndroidJavaException($"java.lang.ClassCastException: {listener.JavaInterface} cannot be cast to {PluginResultCodes.ListenerInterface}");
        }

        // A null config is stored as an empty string, so that a null InitConfig only ever means
        // "init" has not succeeded yet.
        InitConfig = config ?? string.Empty;
        _listener = listener;
        Record($"init(\"{config}\")");
    }

    private void Toast(string? text)
    {
        Record($"toast(\"{text}\")");
        _services.OnMainThread(() => _services.Overlay.Toast(text ?? string.Empty));
    }

    private void SavePicture(byte[]? data, string? dirName, string? fileName)
    {
        // Recorded before the work is posted, so the call stands ahead of its result in the
        // record.
        Record($"savePictureToGallery({data?.Length ?? 0} bytes, \"{dirName}\", \"{fileName}\")");
        // The array is captured by reference and read later on the worker, so the caller must
        // leave its contents alone until the result arrives.
        Worker.Post(() =>
        {
            var (code, message) = TrySave(data, dirName, fileName);
            Report(code, message, code == PluginResultCodes.SavePicSuccess ? LastWrittenFile ?? string.Empty : string.Empty);
        });
    }

    /// <summary>
    /// Tests permission, then data, then the name, and the first failure decides the message. On
    /// success the message is the full path. Only I/O and access errors are turned into a failed
    /// result; any other exception leaves through the worker's callback.
    /// </summary>
    private (int Code, string Message) TrySave(byte[]? data, string? dirName, string? fileName)
    {
        if (!_services.Settings.GalleryPermission)
        {
            return (PluginResultCodes.SavePicFailed, "permission denied");
        }

        if (data is not { Length: > 0 })
        {
            return (PluginResultCodes.SavePicFailed, "no picture data");
        }

        // The names come from the caller, so they are resolved against the pictures folder before
        // anything is written; null means refused.
        if (ResolveInside(PicturesFolder, dirName, fileName) is not { } path)
        {
            return (PluginResultCodes.SavePicFailed, $"refused name \"{dirName}/{fileName}\": it must stay inside Pictures/");
        }

        try
        {
            WriteAtomically(path, data);
            return (PluginResultCodes.SavePicSuccess, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"The plugin could not save the picture {path}: {e.Message}");
            return (PluginResultCodes.SavePicFailed, e.Message);
        }
    }

    /// <summary>
    /// Writes the text file in every case and the picture only when it has bytes, both under one
    /// stem so that they can be matched, such as "share-…-3.png" and "share-…-3.txt". The sheet is
    /// queued after both writes, because it lists their names.
    /// </summary>
    private void Share(byte[]? png, string? title, string? body)
    {
        Record($"share({png?.Length.ToString(CultureInfo.InvariantCulture) ?? "null"} bytes, \"{title}\", \"{body}\")");
        var stem = NextStem("share");
        var written = new List<string>();
        if (png is { Length: > 0 })
        {
            written.Add(TryWrite(Path.Combine(SharedFolder, stem + ".png"), png));
        }

        written.Add(TryWrite(Path.Combine(SharedFolder, stem + ".txt"), System.Text.Encoding.UTF8.GetBytes($"{title}\n\n{body}\n")));
        _services.OnMainThread(() =>
        {
            var t = _services.Texts;
            var lines = new List<string> { title ?? string.Empty, string.Empty, body ?? string.Empty, string.Empty };
            // TryWrite returns an empty string for a failed write, so such a file gets no "Saved"
            // line.
            lines.AddRange(written.Where(w => w.Length > 0).Select(w => t.Format("SDK_SAVED", "Saved {0}", Path.GetFileName(w))));
            _services.Overlay.ShowSheet("Share", t.Get("SDK_SHARE_WITH", "Share with..."), lines, Picture(png), (t.Get("SDK_COPY", "Copy"), () => _services.Overlay.Toast(t.Get("SDK_COPIED", "Copied"))), (t.Get("SDK_DONE", "Done"), ReportResumed));
        });
    }

    private void ShareToInstagram(byte[]? png)
    {
        Record($"shareToInstagram({png?.Length.ToString(CultureInfo.InvariantCulture) ?? "null"} bytes)");
        // Without picture bytes the call ends with a toast: no file, no sheet and no result to the
        // listener.
        if (png is not { Length: > 0 })
        {
            _services.OnMainThread(() => _services.Overlay.Toast(_services.Texts.Get("SDK_NOTHING_TO_SHARE", "Nothing to share")));
            return;
        }

        var path = TryWrite(Path.Combine(SharedFolder, NextStem("instagram") + ".png"), png);
        _services.OnMainThread(() =>
        {
            var t = _services.Texts;
            var saved = path.Length > 0 ? t.Format("SDK_SAVED", "Saved {0}", Path.GetFileName(path)) : t.Get("SDK_NOT_SAVED", "The picture could not be saved.");
            _services.Overlay.ShowSheet("Share", "Instagram", [t.Get("SDK_NEW_POST", "New post"), string.Empty, saved], Picture(png), (t.Get("SDK_POST", "Post"), () => _services.Overlay.Toast(t.Get("SDK_POSTED", "Posted"))), (t.Get("SDK_CANCEL", "Cancel"), ReportResumed));
        });
        // Posted without waiting for the sheet, so the listener may hear this before the player
        // presses a button; Cancel later adds a separate resume result. The data is the path, or
        // empty when the write failed.
        Worker.Post(() => Report(PluginResultCodes.InstagramOpened, "instagram opened", path));
    }

    private void OpenMarket(string? gamePkg, string? marketPkg, int requestCode)
    {
        Record($"openGoogleMarket(\"{gamePkg}\", \"{marketPkg}\", {requestCode})");
        // Escaped because the id is placed in a query string: "a&b" becomes "a%26b" and stays one
        // value. A null package gives an empty id.
        var id = Uri.EscapeDataString(gamePkg ?? string.Empty);
        _services.OnMainThread(() =>
        {
            var t = _services.Texts;
            _services.Overlay.ShowSheet("Store", t.Get("SDK_STORE_PAGE", "Store page"), [$"market://details?id={id}", t.Format("SDK_OPENS_IN", "opens in {0}", marketPkg), string.Empty, $"https://play.google.com/store/apps/details?id={id}"], null, (t.Get("SDK_BACK_TO_GAME", "Back to the game"), ReportResumed));
        });
    }

    /// <summary>
    /// Writes the draft first and then shows the sheet whether or not that worked; a failure
    /// appears only in the log and the sheet's status line, and the caller gets no exception for
    /// the types caught here.
    /// </summary>
    private void SendEmail(string? email, string? title, string? body, byte[]? imgData)
    {
        Record($"sendEmail(\"{email}\", \"{title}\", {body?.Length ?? 0} chars, {imgData?.Length ?? 0} bytes)");
        var path = Path.Combine(MailFolder, NextStem("mail") + ".eml");
        string? error = null;
        try
        {
            // MailFile.Write receives only the path and not the data folder, so the path is
            // checked against that folder here, before the write.
            UserFolder.Checked(_services.Engine.App.PersistentDataPath, path);
            MailFile.Write(path, email ?? string.Empty, title ?? string.Empty, body ?? string.Empty, imgData);
            // Set here because mails do not pass through WriteAtomically, which does this for the
            // other files.
            LastWrittenFile = path;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IOException or UnauthorizedAccessException or System.Net.Mail.SmtpException)
        {
            error = e.Message;
            _services.Engine.Log.LogWarning($"sendEmail: The mail could not be written: {error}");
        }

        // Kilobytes of 1024 with at most one decimal: 1536 bytes read "picture.png (1.5 KB)" and
        // 2048 read "picture.png (2 KB)". Null stands for no attachment and selects the other text
        // below.
        var size = imgData is { Length: > 0 } ? string.Create(CultureInfo.InvariantCulture, $"picture.png ({imgData.Length / 1024.0:0.#} KB)") : null;
        _services.OnMainThread(() =>
        {
            // The texts are the game's, read on the main thread where its language lives.
            var t = _services.Texts;
            var status = error is null ? t.Format("SDK_DRAFT_SAVED", "Draft saved as {0}", Path.GetFileName(path)) : t.Format("SDK_MAIL_NOT_WRITTEN", "The mail could not be written: {0}", error);
            var attachment = size is null ? t.Get("SDK_NO_ATTACHMENT", "No attachment") : t.Format("SDK_ATTACHMENT", "Attachment: {0}", size);
            _services.Overlay.ShowSheet("Mail", t.Get("SDK_NEW_MESSAGE", "New message"), [t.Format("SDK_TO", "To: {0}", email), t.Format("SDK_SUBJECT", "Subject: {0}", title), string.Empty, body ?? string.Empty, string.Empty, attachment, status], null, (t.Get("SDK_SEND", "Send"), () => _services.Overlay.Toast(t.Get("SDK_SENT", "Sent"))), (t.Get("SDK_DISCARD", "Discard"), ReportResumed));
        });
    }

    /// <summary>Back from another app: the activity resumes.</summary>
    private void ReportResumed() => Worker.Post(() => Report(PluginResultCodes.OnResume, "resume", string.Empty));

    /// <summary>
    /// Must run on Worker, as every caller here arranges by posting it. The result is recorded
    /// first, so it shows up even when there is no listener to receive it.
    /// </summary>
    private void Report(int code, string message, string data)
    {
        Record($"result {code} \"{message}\"");
        if (_listener is null)
        {
            // Before "init" the plugin has nowhere to send results.
            return;
        }

        _listener.Invoke(PluginResultCodes.ListenerMethod, code, message, data);
    }

    /// <summary>
    /// Returns null for missing bytes and for bytes that do not decode, so a broken picture costs
    /// the sheet its image but not its text. Called from the main-thread callbacks.
    /// </summary>
    private Texture2D? Picture(byte[]? png)
    {
        if (png is not { Length: > 0 })
        {
            return null;
        }

        try
        {
            return Texture2D.Decode(png, "Shared picture");
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Turns I/O and access errors into a warning and an empty string, which callers test by
    /// length; other exceptions pass through.
    /// </summary>
    private string TryWrite(string path, byte[] bytes)
    {
        try
        {
            WriteAtomically(path, bytes);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"The plugin could not write {path}: {e.Message}");
            return string.Empty;
        }
    }

    /// <summary>
    /// LastWrittenFile changes only after the write has returned, so a failed write keeps the
    /// previous path.
    /// </summary>
    private void WriteAtomically(string path, byte[] bytes)
    {
        UserFolder.WriteAllBytes(_services.Engine.App.PersistentDataPath, path, bytes);
        LastWrittenFile = path;
    }

    /// <summary>The path of a file below a folder, or null when the names would leave it or are no file names.</summary>
    internal static string? ResolveInside(string folder, string? dirName, string? fileName)
    {
        // The file name must be a single plain name, while the folder may have several levels,
        // such as "a/b". A rooted folder is refused because Path.Combine would drop the root in
        // front of it.
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(['/', '\\', '\0']) >= 0 || fileName is "." or ".."
            || (dirName ?? string.Empty).Contains('\0') || Path.IsPathRooted(dirName ?? string.Empty))
        {
            return null;
        }

        // The trailing separator matters for the prefix test: with "/data/Pictures/" as root, the
        // folder "../PicturesOld" resolves to "/data/PicturesOld/…" and is refused, though it
        // begins with "/data/Pictures".
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        // GetFullPath collapses ".." before the comparison, so "a/../b" is accepted as "b" and
        // only paths that really end up outside fail.
        var full = Path.GetFullPath(Path.Combine(root, dirName ?? string.Empty, fileName));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The time has whole seconds only, so the counter keeps two names from the same second apart,
    /// and the atomic increment does so for overlapping calls too.
    /// </summary>
    private string NextStem(string kind) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind}-{DateTime.Now:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref _files)}");

    private void Record(string text) => _services.Record("plugin", text);

    /// <summary>
    /// True for a null at an existing position, false when the position is missing; it does not
    /// check the total count, so callers test the length as well.
    /// </summary>
    private static bool Is<T>(object?[] args, int i) => i < args.Length && (args[i] is null || args[i] is T);

    /// <summary>
    /// Requires the exact count and lets null match any type, as a Java reference would. It is
    /// therefore meant for reference types: a null would also pass for a number and then fail at
    /// the cast.
    /// </summary>
    private static bool Sig(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length)
        {
            return false;
        }

        for (var i = 0; i < types.Length; i++)
        {
            if (args[i] is not null && !types[i].IsInstanceOfType(args[i]))
            {
                return false;
            }
        }

        return true;
    }
}
