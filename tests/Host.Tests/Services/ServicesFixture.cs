using Platform.Engine;
using Platform.Sdk;

namespace Host.Tests.Services;

/// <summary>A test engine with the SDK stand-ins started: loads answer at once, rewarded ads pay at once.</summary>
public sealed class ServicesFixture : IDisposable
{
    private static readonly TimeSpan SettleWait = TimeSpan.FromSeconds(60);

    public ServicesFixture(Action<SdkSettings>? settings = null, Action<ApplicationInfo>? app = null, string? appConfigs = null)
    {
        Engine = new TestEngine(app, appConfigs);
        var s = new SdkSettings();
        s.Ads.LoadSeconds = 0;
        s.Ads.RewardSeconds = 0;
        settings?.Invoke(s);
        Services = SdkServices.Start(Engine.Engine, s);
    }

    public TestEngine Engine { get; }

    public SdkServices Services { get; }

    public string Persistent => Engine.Engine.App.PersistentDataPath;

    /// <summary>An ads manager on its node with the default ids; it starts (Init) in the next frame.</summary>
    public AdsMng CreateAds()
    {
        var node = new Node(GameServices.AdsNodeName);
        var ads = node.AddBehaviour<AdsMng>();
        ads.mobsAppId = AdsSettings.DefaultAppId;
        ads.videoUnitId = AdsSettings.DefaultVideoUnitId;
        ads.intUnitId = AdsSettings.DefaultIntUnitId;
        return ads;
    }

    /// <summary>
    /// Steps frames until the condition holds, letting SDK threads run in between; false once
    /// <paramref name="seconds"/> of real time have passed (a frame count runs out too soon on a loaded machine).
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Engine.Step();
            Thread.Sleep(10);
        }

        return true;
    }

    /// <summary>Waits for the SDK threads to finish what they were given, then runs a frame so posted work lands.</summary>
    public void Settle()
    {
        // Returns as soon as the work is done; the bound only ends a hung thread, so it is sized
        // for a loaded machine (hundreds of file writes can take seconds there).
        foreach (var worker in new[] { Services.Ads.Worker, Services.Activity.Worker, Services.Push.Worker })
        {
            Assert.True(worker.WaitIdle(SettleWait), $"the {worker.Name} thread did not finish its work within {SettleWait.TotalSeconds} s");
        }

        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
