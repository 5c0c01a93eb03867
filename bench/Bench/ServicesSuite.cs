using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk;

namespace Bench;

/// <summary>
/// Platform services, printing ratios in one run:
/// the watermark's cost follows the watermark's area, not the picture's (a 4096x4096 picture
/// against a 512x512 one with the same mark: target at most 1.5x; a mark of four times the area
/// costs more in step); and ad events from 8 threads x 10,000 queued and handed over one per queue per frame
/// (time to queue them all, and the cost of a delivering frame).
/// `dotnet run -c Release --project bench/Bench -- services`
/// </summary>
public static class ServicesSuite
{
    public static int Run(string[] args)
    {
        _ = args;
        using var host = new HeadlessHost();
        host.Engine.Log.Console = null;

        var mark = Filled(200, 60, new Color32(255, 128, 0, 200));
        var bigMark = Filled(400, 120, new Color32(255, 128, 0, 200));
        var small = Filled(512, 512, new Color32(10, 20, 30, 255));
        var large = Filled(4096, 4096, new Color32(10, 20, 30, 255));
        var tSmall = Time(() => ScreenUtils.StampWaterMark(small, mark));
        var tLarge = Time(() => ScreenUtils.StampWaterMark(large, mark));
        var tBigMark = Time(() => ScreenUtils.StampWaterMark(large, bigMark));
        var pictureRatio = tLarge / tSmall;
        Console.WriteLine($"watermark 200x60 into 512x512: {tSmall * 1000:F2} ms; into 4096x4096: {tLarge * 1000:F2} ms; ratio {pictureRatio:F2}x (target <= 1.5x) {(pictureRatio <= 1.5 ? "met" : "NOT met")}");
        Console.WriteLine($"watermark 400x120 (4x the area) into 4096x4096: {tBigMark * 1000:F2} ms; ratio to 200x60 {tBigMark / tLarge:F2}x (grows with the mark's area)");

        SdkServices.Start(host.Engine, new SdkSettings());
        var ads = new Node("AdsMng").AddBehaviour<AdsMng>();
        var delivered = 0;
        ads.videoCallback = (_, _) => delivered++;
        ads.intCallback = (_, _) => delivered++;
        host.Step(1f / 60f);
        delivered = 0;
        const int Threads = 8;
        const int PerThread = 10_000;
        var clock = Stopwatch.StartNew();
        var producers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                if (t % 2 == 0)
                {
                    ads.HandleRewardedAdOpening(null, null);
                }
                else
                {
                    ads.HandleOnAdOpened(null, null);
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => p.Join());
        var queued = clock.Elapsed.TotalMilliseconds;
        clock.Restart();
        var frames = 0;
        while (delivered < Threads * PerThread && frames < 2 * Threads * PerThread)
        {
            host.Step(1f / 60f);
            frames++;
        }

        var perFrame = clock.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"ad events 8 threads x 10,000: queued in {queued:F1} ms; delivered {delivered} over {frames} frames (two queues, one word each per frame), {perFrame:F1} us per frame");
        return pictureRatio <= 1.5 && delivered == Threads * PerThread && frames == Threads * PerThread / 2 ? 0 : 1;
    }

    private static Texture2D Filled(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>Median seconds of a few runs after a warm-up.</summary>
    private static double Time(Action action)
    {
        action();
        var runs = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            runs.Add(sw.Elapsed.TotalSeconds);
        }

        runs.Sort();
        return runs[runs.Count / 2];
    }
}
