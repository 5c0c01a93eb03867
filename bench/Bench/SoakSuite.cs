using System.Globalization;
using GameHost.Testing.Soak;

namespace Bench;

/// <summary>
/// The window soak at full length: the real game's windows and dynamic copies opened, closed and
/// destroyed 3,000 times (the suite runs a shorter soak). Prints the loader pool, the Lua heap and
/// the managed heap before the first cycle, after it, after the warm-up and at the end; fails when
/// the pool does not return to where the first cycle left it or either heap ends more than 5% above
/// its warm-up value.
/// `dotnet run -c Release --project bench/Bench -- soak [cycles] [warmup]`
/// </summary>
public static class SoakSuite
{
    public static int Run(string[] args)
    {
        var numbers = args.Select(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1).Where(n => n > 0).ToArray();
        var cycles = numbers.Length > 0 ? numbers[0] : 3000;
        var warmup = numbers.Length > 1 ? numbers[1] : 100;
        Console.WriteLine($"Window soak: {cycles} cycles, compared with the sample after {warmup}");
        var result = WindowSoak.Run(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), cycles, warmup, s => Console.WriteLine("  " + s), every: cycles >= 1000 ? 500 : 0);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{result.WindowsOpened} windows opened in {result.Frames} frames, {result.Elapsed.TotalSeconds:F1} s ({result.Elapsed.TotalMilliseconds / cycles:F1} ms a cycle)"));
        var verdicts = WindowSoak.Check(result);
        foreach (var (warning, count) in result.Warnings.OrderByDescending(w => w.Value).Take(10))
        {
            Console.WriteLine($"  warning x{count}: {warning}");
        }

        foreach (var error in result.Errors.Take(10))
        {
            Console.WriteLine("  logged error: " + error);
        }

        foreach (var v in verdicts)
        {
            Console.WriteLine("  FAIL " + v);
        }

        Console.WriteLine(verdicts.Count == 0 && result.Errors.Count == 0 ? "OK" : "FAILED");
        return verdicts.Count == 0 && result.Errors.Count == 0 ? 0 : 1;
    }
}
