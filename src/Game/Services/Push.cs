using System.Globalization;
using Platform.Engine;
using Platform.Sdk.Push;
using Vortel;

/// <summary>
/// Push reminders: starts the push SDK, schedules a notification for this device at a time of
/// day in the player's time zone, and converts between the device clock and seconds since 1970.
/// One per run (per engine), created on first use.
/// </summary>
public class Push
{
    internal bool hasInit;

    /// <summary>1970-01-01 00:00 UTC as local time, with the offset that applied on that date.</summary>
    private static DateTime Epoch => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    public static Push Instance()
    {
        var slot = Engine.Current.State<Slot>();
        lock (slot)
        {
            return slot._Instance ??= new Push();
        }
    }

    public void Init(string appId)
    {
        if (hasInit)
        {
            return;
        }

        Log.Info("execute push init.....");
        PushSdk.StartInit(appId).HandleNotificationOpened(null).EndInit();
        PushSdk.InFocusDisplaying = PushDisplay.Notification;
        hasInit = true;
    }

    /// <summary>Posts a reminder with <paramref name="message"/> for this device at the time of day <paramref name="hour"/> (passed on unchanged).</summary>
    public void schedule(string message, string hour)
    {
        var userId = PushSdk.GetPermissionSubscriptionState().SubscriptionStatus.UserId;
        Log.Info("push user id: {0}", userId ?? string.Empty);
        var request = new Dictionary<string, object>
        {
            ["contents"] = new Dictionary<string, object> { ["en"] = message },
            ["include_player_ids"] = new List<object> { userId ?? string.Empty },
            ["delayed_option"] = "timezone",
            ["delivery_time_of_day"] = hour,
        };
        PushSdk.PostNotification(
            request,
            response => Log.Info("push schedule succeeded: {0}", Describe(response)),
            response =>
            {
                Log.Info("push response: {0}", Describe(response));
                Log.Info("push schedule failed");
            });
    }

    /// <summary>Whole seconds from 1970-01-01 (as local time) to now (local time).</summary>
    public long timestamp() => (long)(DateTime.Now - Epoch).TotalSeconds;

    /// <summary>The local date and time of a number of seconds since 1970 given as decimal text; the inverse of <see cref="timestamp"/>.</summary>
    public DateTime GetTime(string timeStamp)
    {
        var ticks = long.Parse(timeStamp + "0000000", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return Epoch.AddTicks(ticks);
    }

    /// <summary>The singleton of one engine (of the run, on a device).</summary>
    internal sealed class Slot
    {
        public Push? _Instance;
    }

    private static string Describe(Dictionary<string, object> map) =>
        string.Join(", ", map.Select(kv => kv.Key + "=" + (kv.Value is not string && kv.Value is IEnumerable<object> list ? "[" + string.Join(", ", list) + "]" : kv.Value)));
}
