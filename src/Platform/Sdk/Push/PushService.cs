/*
 * Schedules time-of-day reminders for this install and shows them as banners once their moment has
 * come. Start loads the user id and the reminder list from disk; before that no player id can
 * match, so Start has to come before Post. Post checks and stores a request on the worker thread,
 * while DeliverDue, reached from Start and from the per-frame Tick, marks due reminders and shows
 * them. These threads share the user id and the reminder list under one lock, and the index file
 * is rewritten while that lock is held.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Engine;

namespace Platform.Sdk.Push;

/// <summary>
/// The push SDK and service as they run on the desktop. This install's user id is a stable id
/// kept in "push/user-id"; each posted request is stored as its JSON under "push/requests/", and a
/// reminder whose time of day comes while the game runs is shown as a notification banner; one
/// that came while the game was not running is shown at the next start.
/// </summary>
public sealed class PushService
{
    private const int MaxReminders = 500;
    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes; LoadIndex compares the file's length with it before
    /// reading, so an oversized file is never pulled into memory.
    /// </summary>
    private const long MaxIndexBytes = 1 << 20;
    /// <summary>
    /// Tried against the trimmed text with the invariant culture. "21:30" and "9:00AM" match, "9PM"
    /// matches "htt" and gives 21:00, but a bare "9" matches none and is refused.
    /// </summary>
    private static readonly string[] TimeFormats = ["H:mm", "HH:mm", "H:mm:ss", "HH:mm:ss", "h:mmtt", "h:mm tt", "h:mm:sstt", "h:mm:ss tt", "htt", "h tt"];

    private readonly SdkServices _services;
    private readonly object _lock = new();
    private List<Reminder> _reminders = [];
    private string? _userId;
    /// <summary>
    /// In seconds of real time since startup; only Tick reads and writes it, so it needs no lock.
    /// </summary>
    private float _nextCheck;

    internal PushService(SdkServices services)
    {
        _services = services;
        // CreateWorker also registers the worker for Shutdown, which lets queued posts finish. If
        // the services have already shut down it comes back stopped, and Post then finds its work
        // refused.
        Worker = services.CreateWorker("PushSdk");
    }

    public SdkWorker Worker { get; }

    public string Folder => Path.Combine(_services.Engine.App.PersistentDataPath, "push");

    public string RequestsFolder => Path.Combine(Folder, "requests");

    public string IndexFile => Path.Combine(Folder, "reminders.json");

    public string? AppId { get; private set; }

    public bool IsStarted => AppId is not null;

    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    /// <summary>This install's push user id, once the SDK has started.</summary>
    public string? UserId
    {
        get
        {
            lock (_lock)
            {
                return _userId;
            }
        }
    }

    /// <summary>The reminders known now (copies).</summary>
    public IReadOnlyList<Reminder> Reminders
    {
        get
        {
            lock (_lock)
            {
                // The list is new, but its elements are the live Reminder objects, so a Delivered
                // flag may still change after this returns.
                return [.. _reminders];
            }
        }
    }

    internal void Start(string appId, Action<Dictionary<string, object>>? opened)
    {
        _ = opened;
        lock (_lock)
        {
            // Setting AppId makes IsStarted true before the list is loaded. A delivery check that
            // sees it early still waits for the lock in DeliverDue, so it works on the loaded
            // list.
            AppId = appId;
            _userId = LoadOrCreateUserId();
            _reminders = LoadIndex();
        }

        Record($"init app {appId}, user {_userId}");

        // Reminders whose time came while the game was not running show now.
        _services.OnMainThread(DeliverDue);
    }

    internal PermissionSubscriptionState GetState()
    {
        // One lock for both values keeps a caller from seeing the SDK as started while the user id
        // is still being loaded.
        lock (_lock)
        {
            return new PermissionSubscriptionState(IsStarted, _userId);
        }
    }

    internal void Post(Dictionary<string, object> request, Action<Dictionary<string, object>>? onSuccess, Action<Dictionary<string, object>>? onFailure)
    {
        // Serialized on the caller's thread, so the stored file holds the request as it was at the
        // time of the call.
        var json = PushJson.Write(request, indented: true);
        Record("post " + PushJson.Write(request, indented: false));
        // Taken here and not in the callback, so a wait in the queue cannot move the due time. A
        // "9:00AM" request posted at 08:59:59 and handled at 09:00:01 is still due today.
        var now = _services.Settings.Clock();
        var queued = Worker.Post(() =>
        {
            var (reminder, error) = Accept(request, now);
            if (reminder is null)
            {
                Record("post failed: " + error);
                onFailure?.Invoke(new Dictionary<string, object> { ["errors"] = new List<object> { error! } });
                return;
            }

            lock (_lock)
            {
                // Delivered reminders stay in the list until a later valid post clears them here,
                // before the count, so the limit applies to waiting ones only. The lock is
                // released before the add below, but the worker runs one callback at a time, so no
                // other post can take the free place.
                _reminders.RemoveAll(r => r.Delivered);
                if (_reminders.Count >= MaxReminders)
                {
                    Record("post failed: too many reminders waiting");
                    onFailure?.Invoke(new Dictionary<string, object> { ["errors"] = new List<object> { $"More than {MaxReminders} notifications are waiting for this device." } });
                    return;
                }
            }

            try
            {
                // The request file goes first: if writing it fails, the reminder list and its
                // index are still untouched.
                Directory.CreateDirectory(RequestsFolder);
                WriteAtomically(Path.Combine(RequestsFolder, reminder.Id + ".json"), json);
                lock (_lock)
                {
                    _reminders.Add(reminder);
                    SaveIndex();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Record("post failed: " + e.Message);
                onFailure?.Invoke(new Dictionary<string, object> { ["errors"] = new List<object> { "Could not store the request: " + e.Message } });
                return;
            }

            Record($"scheduled \"{reminder.Message}\" for {reminder.DueAt:yyyy-MM-dd HH:mm:ss}");
            onSuccess?.Invoke(new Dictionary<string, object> { ["id"] = reminder.Id, ["recipients"] = 1 });
        });
        if (!queued)
        {
            // The application has quit: no handler runs any more.
            Record("post dropped: the SDK has shut down");
            _services.Engine.Log.LogWarning("Push: a notification posted after quit is dropped.");
        }
    }

    /// <summary>The moment a time-of-day text next comes after <paramref name="from"/>, in <paramref name="from"/>'s offset; null when it is no time of day.</summary>
    public static DateTimeOffset? NextOccurrence(string timeOfDay, DateTimeOffset from)
    {
        if (!DateTime.TryParseExact(timeOfDay.Trim(), TimeFormats, CultureInfo.InvariantCulture, DateTimeStyles.NoCurrentDateDefault, out var parsed))
        {
            return null;
        }

        // The parsed date is ignored and only the time of day is put on from's date. The
        // comparison is strict: for "21:30", a from of 20:00 gives today at 21:30, while a from of
        // exactly 21:30 gives tomorrow.
        var today = new DateTimeOffset(from.Date + parsed.TimeOfDay, from.Offset);
        return today > from ? today : today.AddDays(1);
    }

    /// <summary>Called once per frame: shows the reminders that are due (checked once a second).</summary>
    internal void Tick()
    {
        if (!IsStarted)
        {
            return;
        }

        var now = _services.Engine.Time.RealtimeSinceStartup;
        if (now < _nextCheck)
        {
            return;
        }

        _nextCheck = now + 1f;
        DeliverDue();
    }

    private void DeliverDue()
    {
        var now = _services.Settings.Clock();
        List<Reminder> due;
        lock (_lock)
        {
            // Compares instants, so differing offsets do not matter, and a reminder missed by
            // hours or days qualifies just like one due this second.
            due = [.. _reminders.Where(r => !r.Delivered && r.DueAt <= now)];
            if (due.Count == 0)
            {
                return;
            }

            foreach (var r in due)
            {
                // Marked and saved before showing, so a later check does not pick it up again. If
                // the save fails, the mark holds for this run only and the file still lists the
                // reminder as waiting.
                r.Delivered = true;
            }

            TrySaveIndex();
        }

        foreach (var r in due)
        {
            Record($"delivered \"{r.Message}\" (due {r.DueAt:yyyy-MM-dd HH:mm})");
            // With None the reminder still counts as delivered and is not shown later; the other
            // two values give the same banner.
            if (InFocusDisplaying != PushDisplay.None)
            {
                _services.Overlay.Banner(_services.Settings.AppName, r.Message);
            }
        }
    }

    /// <summary>
    /// Returns either a reminder or an error text, never both; the first check that fails decides
    /// the error.
    /// </summary>
    private (Reminder? Reminder, string? Error) Accept(Dictionary<string, object> request, DateTimeOffset now)
    {
        var contents = request.GetValueOrDefault("contents");
        // Callers may build the contents with object or string values; these are separate
        // interface types, so each needs its own case.
        var en = contents switch
        {
            IDictionary<string, object> d => d.TryGetValue("en", out var o) ? o : null,
            IDictionary<string, string> d => d.TryGetValue("en", out var text) ? text : null,
            _ => null,
        };
        if (en is not string message)
        {
            return (null, "Notification contents for each language must be a string; \"en\" is required.");
        }

        // A list of strings passes, since IEnumerable is covariant for reference types; a list of
        // ints or a single string does not.
        if (!request.TryGetValue("include_player_ids", out var ids) || ids is not IEnumerable<object> list)
        {
            return (null, "include_player_ids must be a list of player ids.");
        }

        string? userId;
        lock (_lock)
        {
            userId = _userId;
        }

        var players = list.Select(o => o as string ?? string.Empty).ToList();
        // Entries that are not strings became empty above and fail here. One foreign id rejects
        // the whole request, while this install's id given twice still makes a single reminder.
        if (players.Count == 0 || players.Any(p => p.Length == 0 || p != userId))
        {
            return (null, "All included players are not subscribed.");
        }

        // The option may be left out, but when the key is present its value has to be exactly
        // "timezone"; a null value is refused too.
        if (request.TryGetValue("delayed_option", out var option) && option as string != "timezone")
        {
            return (null, $"delayed_option \"{option}\" is not supported with delivery_time_of_day.");
        }

        var time = request.TryGetValue("delivery_time_of_day", out var t) ? t as string ?? string.Empty : string.Empty;
        if (NextOccurrence(time, now) is not { } due)
        {
            return (null, $"delivery_time_of_day \"{time}\" is not a time of day (for example \"9:00AM\" or \"21:30\").");
        }

        // The id also names the request's file; the "D" form has only hex digits and hyphens, so
        // it fits a file name.
        return (new Reminder { Id = Guid.NewGuid().ToString("D"), Message = message, TimeOfDay = time, PostedAt = now, DueAt = due }, null);
    }

    private string LoadOrCreateUserId()
    {
        var path = Path.Combine(Folder, "user-id");
        try
        {
            // Accepts the GUID forms TryParse knows and returns them as lower-case "D" text,
            // because Accept compares ids character by character. A file that is too long or
            // unreadable as a GUID is replaced by a new id.
            if (File.Exists(path) && new FileInfo(path).Length < 128 && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing))
            {
                return existing.ToString("D");
            }

            var id = Guid.NewGuid().ToString("D");
            Directory.CreateDirectory(Folder);
            WriteAtomically(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"Push: cannot keep the user id in {path}: {e.Message}; this run has no user id.");
            return string.Empty;
        }
    }

    private List<Reminder> LoadIndex()
    {
        var path = IndexFile;
        try
        {
            if (!File.Exists(path))
            {
                return [];
            }

            if (new FileInfo(path).Length > MaxIndexBytes)
            {
                // Thrown into the catch below, so an oversized file is set aside the same way as a
                // malformed one.
                throw new InvalidDataException($"larger than {MaxIndexBytes} bytes");
            }

            return [.. ParseIndex(File.ReadAllBytes(path)).Take(MaxReminders)];
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogError($"Push: the reminder list {path} is damaged ({e.Message}); it is set aside as {Path.GetFileName(path)}.bad and the reminders start empty.");
            try
            {
                // Overwrites an earlier .bad file, so only the latest damaged list is kept. If the
                // move fails too, the game still starts with no reminders.
                File.Move(path, path + ".bad", true);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }

            return [];
        }
    }

    /// <summary>
    /// Reads a reminder list as kept in "push/reminders.json". Anything but a list of whole reminders
    /// (a null entry, a field that is null or of another type) throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<Reminder> ParseIndex(byte[] json)
    {
        List<Reminder>? list;
        try
        {
            list = JsonSerializer.Deserialize(json, PushJsonContext.Default.ListReminder);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Turns the serializer's various failures into the one type LoadIndex catches, so bad
            // content cannot break the start.
            throw new InvalidDataException(e.Message, e);
        }

        if (list is null)
        {
            // The JSON text null parses without error but yields no list.
            throw new InvalidDataException("the list is null");
        }

        for (var i = 0; i < list.Count; i++)
        {
            // The serializer lets JSON nulls through into fields that are never null in the game.
            if (list[i] is not { Id.Length: > 0, Message: not null, TimeOfDay: not null })
            {
                throw new InvalidDataException($"reminder {i} lacks its id, message or time of day");
            }
        }

        return list;
    }

    /// <summary>
    /// For delivery, where a failed write must not stop the banners; Post calls SaveIndex directly
    /// because it has to report the failure to its caller.
    /// </summary>
    private void TrySaveIndex()
    {
        try
        {
            SaveIndex();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Engine.Log.LogWarning($"Push: cannot write {IndexFile}: {e.Message}");
        }
    }

    /// <summary>
    /// Call with _lock held: it walks the live list while serializing, and a change from another
    /// thread would break the enumeration. Write failures pass to the caller.
    /// </summary>
    private void SaveIndex()
    {
        Directory.CreateDirectory(Folder);
        WriteAtomically(IndexFile, JsonSerializer.Serialize(_reminders, PushJson.Indented.ListReminder));
    }

    // Never through a link that leads out of the per-user folder.
    private void WriteAtomically(string path, string text) =>
        UserFolder.WriteAllBytes(_services.Engine.App.PersistentDataPath, path, System.Text.Encoding.UTF8.GetBytes(text));

    private void Record(string text) => _services.Record("push", text);
}
