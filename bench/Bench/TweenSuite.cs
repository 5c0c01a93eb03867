using System.Diagnostics;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Platform.Sdk.Tweening;

namespace Bench;

/// <summary>
/// 1000 running tweens (floats, placements, graphic fades, colours and sequences; endless yoyo
/// loops so they never end) stepped for 2000 frames after a warm-up: the time of the tween step
/// alone (manual updates) and of a whole headless frame, and the managed bytes allocated per frame.
/// Target: no managed allocation per tween per frame in steady state.
/// `dotnet run -c Release --project bench/Bench -- tweens`
/// </summary>
public static class TweenSuite
{
    private const int Count = 1000;
    private const int Frames = 2000;

    public static int Run(string[] args)
    {
        // A first pass lets the JIT settle, so the order of the measurements does not matter.
        Measure(UpdateType.Normal, true);
        var (stepMs, stepBytes) = Measure(UpdateType.Manual, true);
        var (frameMs, frameBytes) = Measure(UpdateType.Normal, true);
        var (emptyMs, emptyBytes) = Measure(UpdateType.Normal, false);
        Console.WriteLine($"{Count} tweens, tween step alone: {stepMs * 1000:F1} us a frame, {stepBytes:F1} bytes allocated a frame ({stepBytes / Count:F3} per tween)");
        Console.WriteLine($"{Count} tweens, whole headless frame: {frameMs * 1000:F1} us a frame, {frameBytes:F1} bytes a frame; the same scene without tweens: {emptyMs * 1000:F1} us, {emptyBytes:F1} bytes");
        var perTween = (frameBytes - emptyBytes) / Count;
        var met = stepBytes < 1 && perTween < 1;
        Console.WriteLine($"allocation per tween per frame: {Math.Max(0, perTween):F3} bytes (target 0) {(met ? "met" : "NOT met")}");
        return met ? 0 : 1;
    }

    private static (double Ms, double Bytes) Measure(UpdateType type, bool tweens)
    {
        using var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        Populate(type, tweens);

        const float dt = 1f / 60f;
        for (var i = 0; i < 200; i++)
        {
            Step(host, type, dt);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            Step(host, type, dt);
        }

        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (watch.Elapsed.TotalMilliseconds / Frames, (double)bytes / Frames);
    }

    private static void Step(HeadlessHost host, UpdateType type, float dt)
    {
        if (type == UpdateType.Manual)
        {
            Tweens.ManualUpdate(dt, dt);
        }
        else
        {
            host.Step(dt);
        }
    }

    // The same nodes and behaviours either way, so the difference is what the tweens cost.
    private static void Populate(UpdateType type, bool tweens)
    {
        var root = new Node("root");
        var values = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            Tween? tween = null;
            switch (i % 5)
            {
                case 0:
                    {
                        var k = i;
                        if (tweens)
                        {
                            tween = Tweens.To(() => values[k], v => values[k] = v, 10f, 1f + (i % 7 * 0.1f));
                        }

                        break;
                    }

                case 1:
                    {
                        var p = new Node("n" + i, root).Placement;
                        tween = tweens ? p.DOLocalMove(new Vector3(i, 2, 3), 0.8f) : null;
                        break;
                    }

                case 2:
                    {
                        var image = new Node("g" + i, root).AddBehaviour<Image>();
                        tween = tweens ? image.DOFade(0f, 0.6f) : null;
                        break;
                    }

                case 3:
                    {
                        var text = new Node("c" + i, root).AddBehaviour<Text>();
                        tween = tweens ? text.DOColor(new Color(1, 0, 0, 1), 0.7f) : null;
                        break;
                    }

                default:
                    {
                        var p = new Node("s" + i, root).Placement;
                        tween = tweens ? Tweens.Sequence().Append(p.DOScale(2f, 0.3f)).Join(p.DOLocalRotate(new Vector3(0, 90, 0), 0.3f)).AppendInterval(0.1f) : null;
                        break;
                    }
            }

            tween?.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(type);
        }
    }
}
