/*
 * Exercises the AndroidAction calls for gallery, share, mail, store, toast and vibration, and
 * judges them mostly by their traces: files below the persistent folder, the overlay's toast or
 * modal, logged result codes and recorded plugin calls. Started builds a fixture and runs Init;
 * tests without an activity build the fixture themselves. Plugin results can arrive on another
 * thread, so tests that wait for one call Settle, and where a main thread callback is due a
 * further Step, before they look.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk.Android;

namespace Host.Tests.Services;

public class AndroidActionTests
{
    private static Texture2D Picture(Color32 color, int w = 8, int h = 6)
    {
        var t = new Texture2D(w, h);
        t.Fill(color);
        return t;
    }

    /// <summary>
    /// Init has already run when this returns, so the call record holds one init before the test
    /// adds anything. The caller disposes the fixture.
    /// </summary>
    private static ServicesFixture Started(Action<Platform.Sdk.SdkSettings>? settings = null)
    {
        var f = new ServicesFixture(settings);
        AndroidAction.Instance().Init("plugin-config");
        return f;
    }

    /// <summary>
    /// The opening parenthesis belongs to the match, so a method whose name merely begins with the
    /// given one is not counted.
    /// </summary>
    private static int Calls(ServicesFixture f, string method) =>
        f.Services.Calls.Snapshot().Count(c => c.Sdk == "plugin" && c.Text.StartsWith(method + "(", StringComparison.Ordinal));

    [Fact]
    public void A_saved_picture_lands_in_Pictures_and_the_result_arrives_on_the_plugin_thread_with_the_saved_toast()
    {
        using var f = Started();
        var png = Picture(new Color32(10, 20, 30)).EncodeToPNG();
        var mainThread = Environment.CurrentManagedThreadId;
        string? resultThread = null;
        // The handler runs on the thread that wrote the message, which is how the plugin thread's
        // id is obtained. It is attached before the save so that the result line cannot slip past.
        f.Engine.Engine.Log.MessageReceivedThreaded += (text, _, _) =>
        {
            if (text.Contains("onPluginResult code: 10000"))
            {
                resultThread = Environment.CurrentManagedThreadId.ToString();
            }
        };
        AndroidAction.Instance().SavePicToGallery(png, "Shots", "one.png");
        f.Settle();
        var path = Path.Combine(f.Persistent, "Pictures", "Shots", "one.png");
        Assert.Equal(png, File.ReadAllBytes(path));
        Assert.NotNull(resultThread);
        Assert.NotEqual(mainThread.ToString(), resultThread);
        Assert.Equal("saved", f.Services.Overlay.ToastText);
    }

    /// <summary>
    /// The first four rows try to get out through the file name, through the folder, through a
    /// folder that goes down one level and up three, and through an absolute path. The last two
    /// have a file name that names no file: empty, or the parent folder.
    /// </summary>
    [Theory]
    [InlineData("Shots", "../../escape.png")]
    [InlineData("../..", "escape.png")]
    [InlineData("Shots/../../..", "escape.png")]
    [InlineData("/tmp", "escape.png")]
    [InlineData("Shots", "")]
    [InlineData("Shots", "..")]
    public void Names_that_would_leave_Pictures_are_refused_with_10006(string dir, string file)
    {
        using var f = Started();
        AndroidAction.Instance().SavePicToGallery([1, 2, 3], dir, file);
        f.Settle();
        Assert.True(f.Engine.Logged("onPluginResult code: 10006"));
        Assert.Equal("permissions denied", f.Services.Overlay.ToastText);
        // The whole engine root is searched, because a climbing path may end above Pictures and
        // still be inside the root.
        Assert.Empty(Directory.EnumerateFiles(f.Engine.Root, "escape.png", SearchOption.AllDirectories));
        var above = Path.Combine(Path.GetDirectoryName(f.Engine.Root)!, "escape.png");
        // The folder above the root is shared with other runs, so an old escape.png there is
        // ignored; one written within the last minute fails the test.
        Assert.False(File.Exists(above) && File.GetLastWriteTimeUtc(above) > DateTime.UtcNow.AddMinutes(-1));
    }

    [Fact]
    public void Without_the_gallery_permission_nothing_is_written_and_permissions_denied_shows()
    {
        using var f = Started(s => s.GalleryPermission = false);
        AndroidAction.Instance().SavePicToGallery([1, 2, 3], "Shots", "x.png");
        f.Settle();
        // Even the folder must be missing: the permission is checked before anything is created on
        // disk.
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "Pictures")));
        Assert.Equal("permissions denied", f.Services.Overlay.ToastText);
    }

    [Fact]
    public void Share_without_a_picture_passes_null_and_the_texts_and_shows_the_share_sheet()
    {
        using var f = Started();
        AndroidAction.Instance().Share(null, "My title", "My body");
        f.Settle();
        Assert.Contains(f.Services.Calls.Snapshot(), c => c.Text == "share(null bytes, \"My title\", \"My body\")");
        var shared = Directory.GetFiles(Path.Combine(f.Persistent, "Shared"));
        // With no picture the share leaves a single file, the text, and no empty image beside it.
        var text = Assert.Single(shared);
        Assert.EndsWith(".txt", text);
        Assert.Contains("My body", File.ReadAllText(text));
        Assert.Equal("Share", f.Services.Overlay.Modal?.Name);
    }

    [Fact]
    public void ShareToInstagram_writes_the_picture_and_its_callback_runs_on_the_main_thread_after_10005()
    {
        using var f = Started();
        var main = Environment.CurrentManagedThreadId;
        // -1 is not the id of a managed thread, so a callback that never ran cannot pass as one on
        // the main thread.
        var calledOn = -1;
        AndroidAction.Instance().ShareToInstagram(Picture(new Color32(200, 0, 0)), () => calledOn = Environment.CurrentManagedThreadId);
        f.Settle();
        // One more frame after settling gives a callback handed to the main thread its turn to
        // run.
        f.Engine.Step();
        Assert.Equal(main, calledOn);
        Assert.True(f.Engine.Logged("onPluginResult code: 10005"));
        var png = Assert.Single(Directory.GetFiles(Path.Combine(f.Persistent, "Shared"), "instagram-*.png"));
        Assert.Equal(200, Texture2D.Decode(File.ReadAllBytes(png)).GetPixel32(0, 0).R);
    }

    [Fact]
    public void A_callback_left_out_clears_the_earlier_one_even_without_the_activity()
    {
        using var f = new ServicesFixture(s => s.ActivityPresent = false);
        var action = AndroidAction.Instance();
        // The callback is stored although there is no activity to call, and the next call
        // overwrites it even with null. Otherwise an earlier caller's callback could be run for a
        // later share.
        action.ShareToInstagram(null, () => { });
        Assert.NotNull(action.instagramDelgate);
        action.ShareToInstagram(null, null);
        Assert.Null(action.instagramDelgate);
    }

    [Fact]
    public void Without_the_activity_every_call_logs_the_error_line_and_Init_does_nothing()
    {
        using var f = new ServicesFixture(s => s.ActivityPresent = false);
        var action = AndroidAction.Instance();
        action.Init("x");
        Assert.False(action.hasInit);
        // Init without an activity stays silent. The empty list also makes sure that the five
        // errors counted below come from the five calls that follow.
        Assert.Empty(f.Engine.Errors);
        action.Toast("hi");
        action.Share(null, "t", "b");
        action.SavePicToGallery([1], "d", "f.png");
        action.ToGpMarket("com.game", "com.android.vending");
        action.SendEmail("a@b.c", "t", "b", []);
        Assert.Equal(5, f.Engine.Errors.Count(e => e.Contains("androidJavaObject is null, please instance androidJavaObject first!")));
        Assert.Equal(0, f.Services.Calls.Count);
    }

    [Theory]
    [InlineData(10004)]
    [InlineData(10005)]
    [InlineData(42)]
    public void Codes_without_a_reaction_only_write_the_log_line(int code)
    {
        using var f = Started();
        // Called directly instead of through the plugin. The two frames after it give any reaction
        // queued for the main thread the time to show.
        new PluginCallback().onPluginResult(code, "m", "d");
        f.Engine.Step(2);
        Assert.True(f.Engine.Logged($"onPluginResult code: {code}"));
        Assert.Null(f.Services.Overlay.ToastText);
        Assert.Empty(f.Engine.Errors);
    }

    [Fact]
    public void A_second_Init_makes_no_Java_call()
    {
        using var f = Started();
        AndroidAction.Instance().Init("again");
        // The one recorded call is the Init made by Started; the second attempt stops before it
        // reaches the plugin.
        Assert.Equal(1, Calls(f, "init"));
        Assert.Equal("plugin-config", f.Services.Activity.InitConfig);
    }

    [Fact]
    public void A_toast_shows_for_about_two_seconds_and_later_ones_wait_their_turn()
    {
        using var f = Started();
        AndroidAction.Instance().Toast("first");
        AndroidAction.Instance().Toast("second");
        f.Engine.Step();
        Assert.Equal("first", f.Services.Overlay.ToastText);
        // 110 frames of 1/60 s are about 1.83 s, so the first toast is still up. The next 15 bring
        // it to 2.08 s, past its two seconds, and the second takes over. Another 130 frames, 2.17
        // s, outlast that one too.
        f.Engine.Host.Step(110, 1f / 60f);
        Assert.Equal("first", f.Services.Overlay.ToastText);
        f.Engine.Host.Step(15, 1f / 60f);
        Assert.Equal("second", f.Services.Overlay.ToastText);
        f.Engine.Host.Step(130, 1f / 60f);
        Assert.Null(f.Services.Overlay.ToastText);
    }

    [Fact]
    public void The_mail_is_written_as_an_eml_with_its_attachment_and_a_subject_cannot_add_headers()
    {
        using var f = Started();
        var png = Picture(new Color32(1, 2, 3)).EncodeToPNG();
        // A line break in a mail header starts a new header, so this subject would add a Bcc
        // recipient if it were written unchanged.
        AndroidAction.Instance().SendEmail("support@example.com", "Hello\r\nBcc: victim@example.com", "Body text", png);
        f.Engine.Step();
        var eml = Assert.Single(Directory.GetFiles(Path.Combine(f.Persistent, "Mail"), "*.eml"));
        var text = File.ReadAllText(eml);
        Assert.Contains("To: support@example.com", text);
        // Looks for Bcc at the start of a line. The words may remain inside the subject, where
        // they have no effect.
        Assert.DoesNotContain("\nBcc:", text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("picture.png", text);
        // The attachment's base64 text may be wrapped, so line breaks are removed before
        // comparing. The first 40 characters stand for 30 bytes of the picture.
        Assert.Contains(Convert.ToBase64String(png)[..40], text.Replace("\r\n", string.Empty));
        Assert.Equal("Mail", f.Services.Overlay.Modal?.Name);
    }

    [Fact]
    public void The_store_page_shows_the_package_and_closing_it_resumes_the_activity()
    {
        using var f = Started();
        AndroidAction.Instance().ToGpMarket("com.plumbrook.game", "com.android.vending");
        f.Engine.Step();
        // The test passes two arguments; the third, 60005, is added by ToGpMarket on its way to
        // the plugin.
        Assert.Contains(f.Services.Calls.Snapshot(), c => c.Text == "openGoogleMarket(\"com.plumbrook.game\", \"com.android.vending\", 60005)");
        var texts = f.Services.Overlay.Modal!.GetBehavioursInChildren<Platform.Engine.UI.Text>().Select(t => t.Content).ToList();
        Assert.Contains(texts, t => t.Contains("market://details?id=com.plumbrook.game"));
        // Clicks the overlay's own button, found by its path in the node tree, so renaming a node
        // on that path breaks this test.
        f.Engine.Host.Click(HeadlessHost.CenterOf(f.Engine.Engine.Find("[SdkOverlay]/Store/Card/Back to the game")!));
        f.Settle();
        Assert.Null(f.Services.Overlay.Modal);
        Assert.True(f.Engine.Logged("onPluginResult code: 10004"));
    }

    /// <summary>
    /// Zero, a full-strength value and negative numbers must behave alike: the row with 0 ms still
    /// vibrates, and the negative row raises no error.
    /// </summary>
    [Theory]
    [InlineData(0L, 0)]
    [InlineData(500L, 255)]
    [InlineData(-1L, -1)]
    public void Vibrate_gives_the_same_default_vibration_whatever_the_arguments(long ms, int amplitude)
    {
        using var f = Started();
        Assert.False(Handheld.IsVibrating(f.Engine.Engine));
        AndroidAction.Instance().Vibrate(ms, amplitude);
        Assert.True(Handheld.IsVibrating(f.Engine.Engine));
        f.Engine.Step();
        Assert.NotEqual(System.Numerics.Vector2.Zero, Handheld.ShakeOffset(f.Engine.Engine));
        // 30 frames of 1/60 s are half a second, by which time the vibration has to be over.
        f.Engine.Host.Step(30, 1f / 60f);
        Assert.False(Handheld.IsVibrating(f.Engine.Engine));
    }

    [Fact]
    public void An_unknown_plugin_method_is_a_Java_error_that_the_bridge_logs()
    {
        using var f = Started();
        // Fetches the activity through the player class's static field and calls it past
        // AndroidAction, so a Java error surfaces here as an exception.
        var activity = new AndroidJavaClass(AndroidJavaClass.PlayerClass).GetStatic<AndroidJavaObject>(AndroidJavaClass.CurrentActivityField)!;
        // Passes a number where AndroidAction.Toast hands over text, so the arguments do not fit;
        // the next call uses a name that does not exist.
        Assert.Throws<AndroidJavaException>(() => activity.Call("toast", 5));
        Assert.Throws<AndroidJavaException>(() => activity.Call("noSuchMethod"));
        Assert.Equal(DesktopActivity.ClassName, activity.Target.JavaClassName);
    }
}
