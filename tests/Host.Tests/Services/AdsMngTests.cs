/*
 * Covers the ad manager from loading to the words its callbacks receive. Ad events queue words in
 * videoStatus or intsStatus, and a frame step hands at most one word per queue to the callback set
 * for it; the exception is NotReady, which is answered inside the show call. Tests create the
 * manager through the services fixture, step the engine until the expected words have come, and
 * click nodes of the ad overlay. Both queues are shared with other threads and guarded by a lock
 * on the queue itself.
 */
using System.Collections.Concurrent;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk.Ads;

namespace Host.Tests.Services;

public class AdsMngTests
{
    /// <summary>Words a callback received, with the frame each came in.</summary>
    private sealed class Words
    {
        private readonly TestEngine _engine;

        public Words(TestEngine engine) => _engine = engine;

        /// <summary>
        /// The frame stored with a word lets a test check that no two words came in the same frame.
        /// </summary>
        public List<(string Word, int Frame)> Got { get; } = [];

        public IEnumerable<string> All => Got.Select(g => g.Word);

        public AdsMng.AdsDelgate Callback => (result, data) =>
        {
            Assert.Equal(string.Empty, data);
            Got.Add((result, _engine.Engine.Time.FrameCount));
        };
    }

    /// <summary>
    /// Clicks through the host at the node's centre, as a player would, and throws if the path is
    /// not in the scene, so a missing overlay is not taken for a click without effect.
    /// </summary>
    private static void ClickNode(ServicesFixture f, string path)
    {
        var node = f.Engine.Engine.Find(path) ?? throw new InvalidOperationException($"No node {path}");
        f.Engine.Host.Click(HeadlessHost.CenterOf(node));
    }

    [Fact]
    public void Start_up_word_waits_for_the_first_callback_then_a_rewarded_show_reports_open_reward_close_and_the_reload()
    {
        using var f = new ServicesFixture();
        var ads = f.CreateAds();
        Assert.True(f.StepUntil(() => ads.hasInit && ads.rewardedAd!.IsLoaded()));
        // Five more frames without a callback must leave the word in the queue, not drop it.
        f.Engine.Step(5);
        lock (ads.videoStatus)
        {
            Assert.Equal(["VideoLoaded"], ads.videoStatus);
        }

        var words = new Words(f.Engine);
        ads.ShowVideo(words.Callback);
        // Showing the ad calls nothing back by itself; the stored word has to wait for the next
        // frame.
        Assert.Empty(words.Got);
        Assert.True(f.StepUntil(() => words.Got.Count >= 3));
        // The load word from start-up was queued first, so it comes ahead of the words of the
        // show.
        Assert.Equal(["VideoLoaded", "VideoOpen", "VideoEarnedReward"], words.All);
        Assert.NotNull(f.Services.Overlay.Modal);
        var screen = f.Services.Overlay.Modal!.GetBehaviour<AdScreen>()!;
        Assert.True(screen.CanClose);

        ClickNode(f, "[SdkOverlay]/Ad/Close");
        // Closing adds two words: the close itself and the load of the next ad that follows it.
        Assert.True(f.StepUntil(() => words.Got.Count >= 5));
        Assert.Equal(["VideoLoaded", "VideoOpen", "VideoEarnedReward", "VideoClosed", "VideoLoaded"], words.All);
        Assert.Null(f.Services.Overlay.Modal);

        // One word per frame at most.
        Assert.Equal(words.Got.Count, words.Got.Select(g => g.Frame).Distinct().Count());
        Assert.True(f.Engine.Logged("HandleUserEarnedReward"));
        Assert.True(f.Engine.Logged("load video ads"));
    }

    [Fact]
    public void Rewarded_ad_counts_down_before_paying_and_offers_no_close_until_then()
    {
        // A countdown of one second leaves time to look at the screen before the reward is paid.
        using var f = new ServicesFixture(s => s.Ads.RewardSeconds = 1f);
        var ads = f.CreateAds();
        Assert.True(f.StepUntil(() => ads.rewardedAd?.IsLoaded() == true));
        var words = new Words(f.Engine);
        ads.ShowVideo(words.Callback);
        // Two frames are enough to open the screen but far short of the second, so the label still
        // reads "Reward in 1 s".
        f.Engine.Step(2);
        var screen = f.Services.Overlay.Modal!.GetBehaviour<AdScreen>()!;
        Assert.False(screen.CanClose);
        Assert.Contains("Reward in 1 s", f.Services.Overlay.Modal!.GetBehavioursInChildren<Platform.Engine.UI.Text>().Select(t => t.Content));
        Assert.True(f.StepUntil(() => words.All.Contains("VideoEarnedReward")));
        Assert.True(screen.CanClose);
    }

    [Fact]
    public void Requests_carry_the_test_device_and_one_placement_of_the_right_form()
    {
        using var f = new ServicesFixture();
        var ads = f.CreateAds();
        f.Engine.Step();
        var video = ads.rewardedAd!.LastRequest!;
        var inter = ads.interstitalAd!.LastRequest!;
        foreach (var request in new[] { video, inter })
        {
            var device = Assert.Single(request.TestDevices);
            Assert.Matches("^[0-9A-F]{32}$", device);
            var placement = Assert.Single(Assert.Single(request.MediationExtras).Placements);
            Assert.Matches("^[A-Z]+-[0-9]{7}$", placement);
            Assert.Null(request.Problem());
        }

        // Both requests name the same test device but different placements, one for the video and
        // one for the interstitial.
        Assert.Equal(video.TestDevices, inter.TestDevices);
        Assert.NotEqual(video.MediationExtras[0].Placements, inter.MediationExtras[0].Placements);
        Assert.Equal(AdsSettings.DefaultAppId, f.Services.Ads.AppId);
        Assert.True(f.Services.Ads.PartnerNetworkStarted);
    }

    /// <summary>
    /// Each row breaks one rule of the form: lower-case device digits, 31 device digits instead of
    /// 32, lower-case letters in the placement, six placement digits instead of seven.
    /// </summary>
    [Theory]
    [InlineData("3b6a1c2e9f0d4a7b8c5e2f1d0a9b8c7d", "REWARDED-0112358")]
    [InlineData("3B6A1C2E9F0D4A7B8C5E2F1D0A9B8C7", "REWARDED-0112358")]
    [InlineData("3B6A1C2E9F0D4A7B8C5E2F1D0A9B8C7D", "Rewarded-0112358")]
    [InlineData("3B6A1C2E9F0D4A7B8C5E2F1D0A9B8C7D", "REWARDED-112358")]
    public async Task A_request_of_the_wrong_form_fails_to_load(string device, string placement)
    {
        using var f = new ServicesFixture();
        f.CreateAds();
        var failed = new TaskCompletionSource<AdError>();
        f.Engine.Step();
        var ad = new RewardedAd("unit");
        ad.OnAdFailedToLoad += (_, e) => failed.TrySetResult(e.Error);
        var extras = new PlacementNetworkExtras();
        extras.SetAllPlacements([placement]);
        ad.LoadAd(new AdRequest.Builder().AddTestDevice(device).AddMediationExtras(extras).Build());
        // No frame is stepped while waiting, so the event has to arrive without one. The timeout
        // turns a missing event into a failure instead of a hang.
        var error = await failed.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(AdError.InvalidRequest, error.Code);
    }

    [Fact]
    public void Interstitial_shown_while_loading_answers_NotReady_at_once_and_restarts_the_load_then_leave_close_and_reload_arrive()
    {
        // A load time of 0.3 s keeps the interstitial in the Loading state for the first show.
        using var f = new ServicesFixture(s => s.Ads.LoadSeconds = 0.3);
        var ads = f.CreateAds();
        f.Engine.Step();
        // Held here because the show replaces the manager's ad, and the old object's state is
        // checked afterwards.
        var loading = ads.interstitalAd!;
        Assert.Equal(AdState.Loading, loading.State);
        var words = new Words(f.Engine);
        ads.ShowIntAds(words.Callback);
        Assert.Equal(["NotReady"], words.All);
        Assert.NotSame(loading, ads.interstitalAd);
        Assert.Equal(AdState.Destroyed, loading.State);

        Assert.True(f.StepUntil(() => words.All.Count(w => w == "IntLoaded") == 1));
        // 400 ms of real time is longer than the 0.3 s load, so the abandoned ad would have
        // reported by now; the three frames would then deliver its word.
        Thread.Sleep(400);
        f.Engine.Step(3);

        // The abandoned load raised nothing: one load word only.
        Assert.Equal(["NotReady", "IntLoaded"], words.All);
        ads.ShowIntAds(words.Callback);
        Assert.True(f.StepUntil(() => words.All.Contains("IntAdOpen")));
        ClickNode(f, "[SdkOverlay]/Ad/LearnMore");
        Assert.True(f.StepUntil(() => words.All.Contains("IntAdLeave")));
        // Taken before closing, since the reload puts a new ad in its place.
        var shown = ads.interstitalAd;
        ClickNode(f, "[SdkOverlay]/Ad/Close");
        Assert.True(f.StepUntil(() => words.All.Count(w => w == "IntLoaded") == 2));
        Assert.Equal(["NotReady", "IntLoaded", "IntAdOpen", "IntAdLeave", "IntAdClose", "IntLoaded"], words.All);
        Assert.Equal(AdState.Destroyed, shown!.State);
    }

    [Fact]
    public void A_second_Init_with_other_ids_changes_nothing()
    {
        using var f = new ServicesFixture();
        var ads = f.CreateAds();
        f.Engine.Step();
        var video = ads.rewardedAd;
        // Compared after the second Init to show that it started no further load.
        var loads = f.Services.Ads.LoadCount;
        ads.Init("other-app", "other-video", "other-int");
        Assert.Same(video, ads.rewardedAd);
        Assert.Equal(AdsSettings.DefaultVideoUnitId, ads.videoUnitId);
        Assert.Equal(AdsSettings.DefaultAppId, f.Services.Ads.AppId);
        Assert.Equal(loads, f.Services.Ads.LoadCount);
    }

    [Fact]
    public void Offline_every_load_fails_and_restarts_and_each_interstitial_failure_reaches_the_callback_one_per_frame()
    {
        using var f = new ServicesFixture(s => s.Ads.Offline = true);
        var ads = f.CreateAds();
        var video = new Words(f.Engine);
        var inter = new Words(f.Engine);
        f.Engine.Step();
        // The video answers NotReady and nothing more: its failed loads restart without telling
        // the callback, unlike those of the interstitial.
        ads.ShowVideo(video.Callback);
        ads.ShowIntAds(inter.Callback);
        // Six words are one answer to the show and at least five failures, so the load was
        // restarted again and again.
        Assert.True(f.StepUntil(() => inter.Got.Count >= 6));
        Assert.All(inter.All.Skip(1), w => Assert.Equal("IntLoadFailed", w));
        Assert.Equal(["NotReady"], video.All);
        Assert.True(f.Services.Ads.LoadCount >= 12);
        Assert.Equal(inter.Got.Count, inter.Got.Select(g => g.Frame).Distinct().Count());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_its_word_is_gone_and_the_next_frame_delivers_the_next()
    {
        using var f = new ServicesFixture();
        var ads = f.CreateAds();
        var got = new List<string>();
        // Setting the callback directly, without a show, leaves the words queued below as the ones
        // under test.
        ads.videoCallback = (r, _) =>
        {
            got.Add(r);
            if (got.Count == 1)
            {
                throw new InvalidOperationException("script failed");
            }
        };
        AdsMng.Enqueue(ads.videoStatus, "A");
        AdsMng.Enqueue(ads.videoStatus, "B");
        f.Engine.Step();
        // The word is taken off the queue before the callback runs, so the exception neither
        // repeats A nor holds up B beyond the next frame.
        Assert.Equal(["A"], got);
        Assert.Contains(f.Engine.Errors, e => e.Contains("script failed"));
        f.Engine.Step();
        Assert.Equal(["A", "B"], got);
    }

    [Fact]
    public void Events_from_eight_threads_of_ten_thousand_reach_the_callbacks_in_order_one_per_queue_per_frame()
    {
        using var f = new ServicesFixture();
        var ads = f.CreateAds();

        // No SDK: only the words of the producers below.
        ads.hasInit = true;
        const int Threads = 8;
        const int PerThread = 10_000;
        // Index 0 stands for the video queue and index 1 for the interstitial queue, in both
        // arrays.
        var delivered = new List<string>[] { [], [] };
        var frames = new List<int>[] { [], [] };
        var reentrant = 0;
        ads.videoCallback = (r, _) =>
        {
            delivered[0].Add(r);
            frames[0].Add(f.Engine.Engine.Time.FrameCount);

            // A callback may cause an event that queues on the same queue, under the same lock.
            if (delivered[0].Count % 1000 == 0)
            {
                ads.HandleRewardedAdOpening(null, null);
                reentrant++;
            }
        };
        ads.intCallback = (r, _) =>
        {
            delivered[1].Add(r);
            frames[1].Add(f.Engine.Engine.Time.FrameCount);
        };

        // The barrier lets the eight threads start together, so that they compete for the queues.
        using var start = new Barrier(Threads);
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // Even threads feed the video queue and odd ones the interstitial queue, four threads
            // and 40,000 words each.
            var queue = t % 2 == 0 ? ads.videoStatus : ads.intsStatus;
            for (var i = 0; i < PerThread; i++)
            {
                AdsMng.Enqueue(queue, $"{t}:{i}");
            }
        })).ToList();
        producers.ForEach(p => p.Start());

        var total = Threads * PerThread;
        var guard = 0;
        // With both locks held no word can be added between the checks. A finished thread has
        // queued its last word, so no live thread and two empty queues mean the work is done.
        bool Waiting()
        {
            lock (ads.videoStatus)
            {
                lock (ads.intsStatus)
                {
                    return producers.Any(p => p.IsAlive) || ads.videoStatus.Count > 0 || ads.intsStatus.Count > 0;
                }
            }
        }

        // The guard allows 160,000 frames, well above the 40,040 that the longer queue needs, so
        // lost progress ends in a failed assertion and not in an endless loop.
        while (Waiting() && guard++ < 2 * total)
        {
            f.Engine.Host.Step(1f / 60f);
        }

        Assert.All(producers, p => Assert.True(p.Join(TimeSpan.FromSeconds(30))));
        Assert.Equal(total + reentrant, delivered[0].Count + delivered[1].Count);
        for (var q = 0; q < 2; q++)
        {
            // Distinct frames are required within one queue; the two queues may both deliver in
            // the same frame.
            Assert.Equal(frames[q].Count, frames[q].Distinct().Count());
            // The colon picks the producers' words and leaves out "VideoOpen". Grouping by thread
            // number is needed because words of different threads may mix freely.
            var perThread = delivered[q].Where(w => w.Contains(':')).GroupBy(w => w.Split(':')[0]);
            foreach (var g in perThread)
            {
                // Within one thread the numbers must run from 0 to 9,999 without a gap, a repeat
                // or a swap.
                Assert.Equal(Enumerable.Range(0, PerThread), g.Select(w => int.Parse(w.Split(':')[1])));
            }
        }

        Assert.Equal(reentrant, delivered[0].Count(w => w == "VideoOpen"));
    }
}
