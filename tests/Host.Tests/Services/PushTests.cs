/*
 * Checks the push client that scripts reach through Push.Instance(), running against the service
 * that a ServicesFixture starts. Two paths are followed: time stamps turned into local dates, and
 * reminders that go from schedule through a worker thread to JSON files, a reminder list and
 * finally a banner. The fixture has to exist before the client is used. Because schedule only
 * queues its work, tests settle, poll or end the host before they look at files, reminders or
 * logs.
 */
using System.Text.Json;
using Platform.Engine;

namespace Host.Tests.Services;

public class PushTests
{
    /// <summary>
    /// Converted to local time once, so later AddSeconds calls keep the UTC offset that applied in
    /// 1970. In a zone one hour ahead of UTC this is 01:00 on 1 January, and 86400 seconds give
    /// 01:00 on 2 January.
    /// </summary>
    private static readonly DateTime Epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    [Theory]
    [InlineData("", 0L)]
    [InlineData("-60", -60L)]
    [InlineData("86400", 86400L)]
    [InlineData("253402300799", 253402300799L)]
    public void GetTime_counts_seconds_from_1970_taken_as_local_time(string stamp, long seconds)
    {
        using var f = new ServicesFixture();
        Assert.Equal(Epoch.AddSeconds(seconds), Push.Instance().GetTime(stamp));
    }

    /// <summary>
    /// The two large values lie on either side of the 64-bit tick limit. 922337203686 seconds times
    /// 10,000,000 ticks is more than 9,223,372,036,854,775,807 and overflows; 922337203685 still
    /// fits as a tick count, but the date it leads to is outside the range of DateTime.
    /// </summary>
    [Theory]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData(" 60", typeof(FormatException))]
    [InlineData("922337203686", typeof(OverflowException))]
    [InlineData("922337203685", typeof(ArgumentOutOfRangeException))]
    [InlineData("-922337203685", typeof(ArgumentOutOfRangeException))]
    public void GetTime_fails_for_text_that_is_not_whole_seconds_in_range(string stamp, Type error)
    {
        using var f = new ServicesFixture();
        // This assertion wants exactly the given type, so a derived or more general exception
        // fails the case.
        Assert.Throws(error, () => Push.Instance().GetTime(stamp));
    }

    [Fact]
    public void GetTime_of_timestamp_gives_back_the_local_time_within_a_second()
    {
        using var f = new ServicesFixture();
        var push = Push.Instance();
        var back = push.GetTime(push.timestamp().ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A stamp of whole seconds can lag the clock by almost one second, and the rest of the 1.5
        // is running time. The lower bound of 0 rejects a stamp rounded up into the future.
        Assert.InRange((DateTime.Now - back).TotalSeconds, 0, 1.5);
    }

    [Fact]
    public void Schedule_stores_the_request_as_json_for_this_device_with_the_text_and_time_unchanged()
    {
        using var f = new ServicesFixture();
        var push = Push.Instance();
        push.Init("push-app");
        push.schedule("Come back! 回来", "9:00AM");
        // The request file is written on the worker thread and the log lines arrive with a frame;
        // Settle waits for both.
        f.Settle();
        var userId = f.Services.Push.UserId;
        Assert.False(string.IsNullOrEmpty(userId));
        var file = Assert.Single(Directory.GetFiles(f.Services.Push.RequestsFolder, "*.json"));
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        // The names are compared as a sequence, so a changed order or an additional property fails
        // as well.
        Assert.Equal(["contents", "include_player_ids", "delayed_option", "delivery_time_of_day"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Come back! 回来", root.GetProperty("contents").GetProperty("en").GetString());
        // English must be the sole language in the contents.
        Assert.Single(root.GetProperty("contents").EnumerateObject());
        Assert.Equal([userId], root.GetProperty("include_player_ids").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("timezone", root.GetProperty("delayed_option").GetString());
        Assert.Equal("9:00AM", root.GetProperty("delivery_time_of_day").GetString());
        Assert.True(f.Engine.Logged("execute push init....."));
        Assert.True(f.Engine.Logged("push schedule succeeded"));
    }

    [Fact]
    public void The_user_id_stays_the_same_for_the_install_and_a_second_Init_changes_nothing()
    {
        // Made apart from the fixture, so that a second engine can take it as its persistent data
        // path and play the same install.
        var kept = Directory.CreateTempSubdirectory("push-install-").FullName;
        string? first;
        using (var f = new ServicesFixture())
        {
            Push.Instance().Init("app-one");
            Push.Instance().Init("app-two");
            // Init has to set the id and user by the time it returns, as nothing is settled here.
            // The first app id wins over the second.
            Assert.Equal("app-one", f.Services.Push.AppId);
            first = f.Services.Push.UserId;
            CopyFolder(f.Persistent, kept);
        }

        using var g = new ServicesFixture(app: a => a.PersistentDataPath = kept);
        Push.Instance().Init("app-one");
        Assert.Equal(first, g.Services.Push.UserId);
        Directory.Delete(kept, true);
    }

    [Fact]
    public void A_time_that_is_no_time_of_day_is_refused_by_the_service_and_only_logged()
    {
        using var f = new ServicesFixture();
        Push.Instance().Init("app");
        // The call itself must not throw for bad text; the refusal shows up later, as log lines.
        Push.Instance().schedule("msg", "tomorrow-ish");
        f.Settle();
        Assert.True(f.Engine.Logged("push schedule failed"));
        Assert.True(f.Engine.Logged("is not a time of day"));
        Assert.Empty(f.Services.Push.Reminders);
    }

    [Fact]
    public void A_reminder_shows_as_a_banner_when_its_time_comes_and_a_missed_one_shows_at_the_next_start()
    {
        // The service's clock is a lambda over this variable, so assigning to it moves the time of
        // a running service. It starts one minute before the first reminder is due.
        var now = new DateTimeOffset(2026, 12, 23, 8, 59, 0, TimeSpan.FromHours(1));
        var kept = Directory.CreateTempSubdirectory("push-install-").FullName;
        using (var f = new ServicesFixture(s => s.Clock = () => now))
        {
            Push.Instance().Init("app");
            Push.Instance().schedule("Daily gift", "9:00");
            Push.Instance().schedule("Evening stage", "21:00");
            f.Settle();
            Assert.Equal(new DateTimeOffset(2026, 12, 23, 9, 0, 0, now.Offset), f.Services.Push.Reminders[0].DueAt);
            // 70 frames of 1/60 s are a little over one second of engine time, but the service
            // clock still reads 8:59, so no banner may show.
            f.Engine.Host.Step(70, 1f / 60f);
            Assert.Empty(f.Services.Overlay.BannerTexts);
            // Now 9:01: the 9:00 reminder is due and the 21:00 one is not.
            now = now.AddMinutes(2);
            f.Engine.Host.Step(70, 1f / 60f);
            Assert.Equal(["Game: Daily gift"], f.Services.Overlay.BannerTexts);
            CopyFolder(f.Persistent, kept);
        }

        // The game was closed from 9:01 until the next morning.
        now = now.AddDays(1);
        // The new service starts at 9:01 the next day with the copied list. The evening reminder
        // is twelve hours overdue and shows now; the morning one was stored as delivered and must
        // not show twice.
        using var g = new ServicesFixture(s => s.Clock = () => now, a => a.PersistentDataPath = kept);
        Push.Instance().Init("app");
        g.Engine.Step(2);
        Assert.Equal(["Game: Evening stage"], g.Services.Overlay.BannerTexts);
        Assert.All(g.Services.Push.Reminders, r => Assert.True(r.Delivered));
        Directory.Delete(kept, true);
    }

    [Fact]
    public void A_script_cannot_pile_up_reminders_without_bound()
    {
        using var f = new ServicesFixture();
        Push.Instance().Init("app");
        // One more than the 500 that are kept: the last call is refused with a log line and the
        // earlier reminders stay.
        for (var i = 0; i < 501; i++)
        {
            Push.Instance().schedule("spam " + i, "9:00");
        }

        f.Settle();
        Assert.Equal(500, f.Services.Push.Reminders.Count);
        Assert.True(f.Engine.Logged("push schedule failed"));
    }

    [Fact]
    public void Reminders_posted_before_the_host_ends_and_at_quit_are_on_disk_when_dispose_returns()
    {
        using var f = new ServicesFixture();
        Push.Instance().Init("app");
        f.Engine.Step();
        var worker = f.Services.Push.Worker;

        // The SDK thread is busy when the host ends; the reminders wait behind it.
        using var busy = new ManualResetEventSlim();
        // Holds the worker thread, so the reminder scheduled next can only wait in the queue. The
        // 20 s limit keeps a failed test from hanging.
        worker.Post(() => busy.Wait(TimeSpan.FromSeconds(20)));
        Push.Instance().schedule("Before the end", "9:00");
        new Node("LeavesAReminder").AddBehaviour<ReminderAtQuit>();
        // Dispose blocks the test thread, so the worker has to be released from another one, 200
        // ms later.
        _ = Task.Delay(200).ContinueWith(_ => busy.Set(), TaskScheduler.Default);

        // Ends just the host, which runs the quit handlers and then drains the queue; the folders
        // can still be examined afterwards.
        f.Engine.Host.Dispose();

        Assert.Equal(2, Directory.GetFiles(f.Services.Push.RequestsFolder, "*.json").Length);
        var index = File.ReadAllText(f.Services.Push.IndexFile);
        Assert.Contains("Before the end", index);
        Assert.Contains("At quit", index);
        Assert.True(worker.IsStopped);
        // Post reports a refusal by returning false, and the callback must not run.
        Assert.False(worker.Post(() => File.WriteAllText(Path.Combine(f.Services.Push.Folder, "late"), "x")), "work posted after the end is refused");
    }

    [Fact]
    public void A_worker_still_busy_when_the_quit_wait_ends_drops_its_queue_and_says_so()
    {
        // The quit wait is far shorter than the worker's block, so the host gives up while one
        // reminder is still queued.
        using var f = new ServicesFixture(s => s.QuitWaitSeconds = 0.2);
        Push.Instance().Init("app");
        var worker = f.Services.Push.Worker;
        using var busy = new ManualResetEventSlim();
        worker.Post(() => busy.Wait(TimeSpan.FromSeconds(20)));
        Push.Instance().schedule("Too late", "9:00");

        f.Engine.Host.Dispose();
        busy.Set();
        // Checking the folder before the worker is idle would prove nothing, since a late write
        // could still follow.
        Assert.True(SpinWait.SpinUntil(() => worker.IsIdle, TimeSpan.FromSeconds(20)), "the busy callback ends once let go");

        Assert.Contains(f.Engine.Messages, m => m.Text.Contains("PushSdk: still busy 0.2 s after quit; 1 queued callback(s) dropped unrun.", StringComparison.Ordinal));
        Assert.False(Directory.Exists(f.Services.Push.RequestsFolder), "the dropped reminder is not written after the end");
    }

    /// <summary>Posts a reminder when the application quits, as the game's lifecycle script does.</summary>
    private sealed class ReminderAtQuit : NodeBehaviour
    {
        /// <summary>
        /// Runs while the host is being disposed, so the worker must still accept posts at that
        /// moment.
        /// </summary>
        protected override void OnApplicationQuit() => Push.Instance().schedule("At quit", "21:00");
    }

    /// <summary>
    /// Only the first case is broken JSON. The others parse but have a null field, a null entry, a
    /// null document or an object in place of the list, so checking the syntax alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("[{\"Id\": 5")]
    [InlineData("[{\"Id\": null, \"Message\": \"m\", \"TimeOfDay\": \"9:00\"}]")]
    [InlineData("[{\"Id\": \"a\", \"Message\": null, \"TimeOfDay\": \"9:00\"}]")]
    [InlineData("[null]")]
    [InlineData("null")]
    [InlineData("{\"Id\": \"a\"}")]
    public void A_damaged_reminder_list_is_set_aside_with_an_error_naming_it_and_reminders_work_again(string damaged)
    {
        using var f = new ServicesFixture();
        Directory.CreateDirectory(f.Services.Push.Folder);
        // The damaged list must be in place before Init, and the folder is created by hand for it.
        File.WriteAllText(f.Services.Push.IndexFile, damaged);
        Push.Instance().Init("app");
        Assert.Contains(f.Engine.Errors, e => e.Contains("reminders.json") && e.Contains("damaged"));
        Assert.True(File.Exists(f.Services.Push.IndexFile + ".bad"));
        Assert.Empty(f.Services.Push.Reminders);

        Push.Instance().schedule("Back again", "9:00");
        Assert.True(SpinWait.SpinUntil(() => f.Services.Push.Reminders.Count == 1, TimeSpan.FromSeconds(20)));
        // Reads the file back through the service's own parser, which shows that a readable list
        // has taken the damaged one's place.
        Assert.Single(Platform.Sdk.Push.PushService.ParseIndex(File.ReadAllBytes(f.Services.Push.IndexFile)));
    }

    /// <summary>
    /// Keeps the layout below the source folder, so from/a/b.json becomes to/a/b.json. Existing
    /// targets are overwritten and empty folders are not carried over.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
