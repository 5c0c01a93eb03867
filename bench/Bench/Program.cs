using Bench;
using BenchmarkDotNet.Running;

// A named runner first (suites that print their own ratios), else BenchmarkDotNet's switcher.
if (args.Length > 0 && Suites.Runners.TryGetValue(args[0], out var runner))
{
    return runner(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Suites).Assembly).Run(args);
return 0;
