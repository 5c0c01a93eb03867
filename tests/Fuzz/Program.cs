/*
 * Reads the command line and picks one of the program's roles. Help, list and seeds are handled
 * first and return; --child then runs a ChildLoop, which is how Campaign starts this program
 * again; anything else runs one Campaign per chosen target. Exit status is 0 when nothing was
 * found, 1 when a campaign had findings and 2 for a missing or unknown target.
 */
using System.Globalization;
using Fuzz;

// dotnet run -c Release --project tests/Fuzz -- <target>|all [--seconds N] [--runs N] [--seed S] [--smoke] [--findings DIR]
//   list         the targets
//   seeds DIR    writes the generated seed files (the small font, images) under DIR/<target>/
var opts = Options.Parse(args);
if (opts.Target is null or "help" or "--help")
{
    Console.WriteLine("usage: Fuzz <target>|all [--seconds N] [--runs N] [--seed S] [--smoke] [--findings DIR] | list | seeds DIR");
    Console.WriteLine("targets: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    // Asking for help is a success, while leaving out the target is a usage error.
    return opts.Target is null ? 2 : 0;
}

if (opts.Target == "list")
{
    foreach (var t in Targets.All)
    {
        Console.WriteLine(t.Name);
    }

    return 0;
}

if (opts.Target == "seeds")
{
    Seeds.Write(opts.Rest.FirstOrDefault() ?? Path.Combine(Paths.Source, "corpus"));
    return 0;
}

// Must come before the campaign branch, or a child would start children of its own. State and
// findings are not null here because RunChild passes both.
if (opts.Child)
{
    var target = Targets.Find(opts.Target) ?? throw new ArgumentException("unknown target " + opts.Target);
    return new ChildLoop(target, opts.State!, opts.Findings!, opts.Seconds, opts.Runs, opts.Seed, opts.Smoke, opts.Replay).Run();
}

var targets = opts.Target == "all" ? Targets.All : Targets.Find(opts.Target) is { } one ? [one] : null;
if (targets is null)
{
    Console.Error.WriteLine($"unknown target '{opts.Target}'; targets: {string.Join(", ", Targets.All.Select(t => t.Name))}");
    return 2;
}

var status = 0;
foreach (var target in targets)
{
    // Or-ing the results keeps a 1 from any target while the remaining targets still run.
    status |= new Campaign(target, new CampaignOptions(opts.Seconds, opts.Runs, opts.Seed, opts.Smoke, opts.Findings)).Run();
}

return status;

internal sealed record Options(string? Target, double Seconds, long Runs, int Seed, bool Smoke, bool Child, bool Replay, string? State, string? Findings, List<string> Rest)
{
    public static Options Parse(string[] args)
    {
        string? target = null, state = null, findings = null;
        double seconds = 60;
        // With no --runs the count never ends a campaign, which leaves the time as the limit.
        long runs = long.MaxValue;
        int seed = Environment.TickCount;
        bool smoke = false, child = false, replay = true;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The increment takes the value and skips it in the loop; a switch with its value
                // missing at the end of the line throws.
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--smoke": smoke = true; break;
                case "--child": child = true; break;
                case "--no-replay": replay = false; break;
                case "--state": state = args[++i]; break;
                case "--findings": findings = args[++i]; break;
                default:
                    // The first bare word is the target and later ones go to Rest, so "seeds out"
                    // gives the target "seeds" and Rest with "out". An unknown switch lands here
                    // too.
                    if (target is null)
                    {
                        target = args[i];
                    }
                    else
                    {
                        rest.Add(args[i]);
                    }

                    break;
            }
        }

        // Smoke runs use a fixed seed so that they try the same inputs each time. RunChild always
        // passes --seed, so a child keeps its parent's seed.
        if (smoke && !args.Contains("--seed"))
        {
            seed = 1;
        }

        return new Options(target, seconds, runs, seed, smoke, child, replay, state, findings, rest);
    }
}
