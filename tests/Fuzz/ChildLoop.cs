/*
 * Feeds inputs to one target inside the process that is allowed to die. Run maps the parent's
 * current.bin, starts the watchdog, replays the kept inputs and then runs mutated ones, all
 * through RunOne. RunOne publishes each input twice before the target sees it: in the mapped file
 * for the parent, which needs it after a crash, and in _inHand for the watchdog, which needs it on
 * a hang. WriteProgress leaves the counts that the parent reads once the process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.MemoryMappedFiles;

namespace Fuzz;

/// <summary>
/// The child side of a campaign: replays the seeds and regression cases, then mutates seeds until
/// the time or input count is used up. A watchdog ends the process on a hang, after keeping the input.
/// </summary>
public sealed class ChildLoop(FuzzTarget target, string state, string findings, double seconds, long runs, int seed, bool smoke, bool replay)
{
    private const int SmokeMutations = 200;
    /// <summary>
    /// Timestamp at which the input in hand was started, or 0 between inputs. RunOne writes it and
    /// the watchdog thread reads it, hence the Volatile calls.
    /// </summary>
    private long _startedAt;
    private byte[] _inHand = [];
    private const int KeptPerFault = 3;
    /// <summary>
    /// Times each fault was seen, keyed by exception type and top stack line. Replayed failures
    /// count too, so a fault with three failing kept inputs gets no new files.
    /// </summary>
    private readonly Dictionary<string, int> _kept = [];
    private long _runs;
    private int _failures;

    public int Run()
    {
        using var map = MemoryMappedFile.CreateFromFile(Path.Combine(state, "current.bin"), FileMode.Open, null, 0, MemoryMappedFileAccess.ReadWrite);
        using var view = map.CreateViewAccessor();
        // Started before the replay so that a kept input that hangs is caught as well. As a
        // background thread it does not hold the process open when Run returns.
        var watchdog = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();

        var seeds = Paths.Inputs("corpus", target.Name);
        var regressions = Paths.Inputs("regressions", target.Name);
        if (replay)
        {
            foreach (var (path, bytes) in seeds.Concat(regressions))
            {
                if (!RunOne(view, bytes, Path.GetFileName(path)))
                {
                    Console.WriteLine($"{target.Name}: the kept input {path} still fails");
                }
            }
        }

        var corpus = seeds.Select(s => s.Bytes).Concat(regressions.Select(r => r.Bytes)).ToList();
        if (corpus.Count == 0)
        {
            // Picking a seed from an empty list would throw. An empty seed still grows, since some
            // edits insert bytes.
            corpus.Add([]);
        }

        // The mutator draws from this same Random, so seed and corpus together fix the sequence of
        // inputs; time only decides how far it gets.
        var random = new Random(seed);
        var mutator = new Mutator(random, target.Tokens, target.MaxLength);
        var clock = Stopwatch.StartNew();
        // A smoke run ignores the run count but still obeys the seconds. The limit counts mutated
        // inputs, while _runs also includes replayed ones.
        var limit = smoke ? SmokeMutations : runs;
        var lastReport = 0L;
        for (long i = 0; i < limit && clock.Elapsed.TotalSeconds < seconds; i++)
        {
            var input = mutator.Mutate(corpus[random.Next(corpus.Count)], corpus);
            RunOne(view, input, null);
            // Regular reports save most of the count from a crash: a child that dies on its
            // 12,300th input has 10,000 on record.
            if (_runs - lastReport >= 5000)
            {
                lastReport = _runs;
                WriteProgress(false);
            }
        }

        WriteProgress(true);
        return 0;
    }

    private bool RunOne(MemoryMappedViewAccessor view, byte[] input, string? name)
    {
        view.Write(0, input.Length);
        // Bytes that do not fit the view are cut, which can happen to a replayed file longer than
        // the target's MaxLength.
        view.WriteArray(8, input, 0, Math.Min(input.Length, (int)view.Capacity - 8));
        // Must come before the timestamp: the volatile write makes sure that a watchdog that sees
        // the new time also sees this input.
        _inHand = input;
        Volatile.Write(ref _startedAt, Stopwatch.GetTimestamp());
        var ok = true;
        try
        {
            target.Run(input);
        }
        catch (Exception e) when (target.IsDocumented(e))
        {
        }
        catch (Exception e)
        {
            ok = false;
            _failures++;

            // One fault found over and over is kept a few times, not once per input.
            var fault = e.GetType().Name + " " + FirstLine(e.StackTrace ?? string.Empty);
            var times = _kept.GetValueOrDefault(fault);
            _kept[fault] = times + 1;
            // A replayed input is always reported but not saved again, because it already has a
            // file.
            if (name is not null || times < KeptPerFault)
            {
                var saved = name is null ? Findings.Save(findings, "fail", input, e.ToString()) : name;
                Console.WriteLine($"{target.Name}: FAILURE {e.GetType().Name}: {FirstLine(e.Message)}{(name is null ? string.Empty : " (" + name + ")")}, kept as {saved}");
            }
        }

        Volatile.Write(ref _startedAt, 0);
        _runs++;
        return ok;
    }

    private void Watch()
    {
        // Milliseconds turned into Stopwatch ticks: at 1,000,000,000 ticks a second, 5000 ms is
        // 5,000,000,000. With a look every 100 ms, a hang ends shortly after the timeout.
        var timeout = Stopwatch.Frequency * target.TimeoutMs / 1000;
        while (true)
        {
            Thread.Sleep(100);
            var started = Volatile.Read(ref _startedAt);
            if (started != 0 && Stopwatch.GetTimestamp() - started > timeout)
            {
                var input = _inHand;
                var saved = Findings.Save(findings, "hang", input, $"ran over {target.TimeoutMs} ms");
                Console.WriteLine($"{target.Name}: HANG over {target.TimeoutMs} ms on a {input.Length}-byte input, kept as {saved}");
                // RunOne will not get to count this input, and the progress must be on disk before
                // the exit, which ends the process while the target is still running.
                _runs++;
                WriteProgress(false);
                Environment.Exit(Campaign.HangExit);
            }
        }
    }

    private void WriteProgress(bool done) =>
        File.WriteAllText(Path.Combine(state, "progress"), string.Create(CultureInfo.InvariantCulture, $"{_runs} {_failures}{(done ? " done" : string.Empty)}"));

    private static string FirstLine(string s) => s.Split('\n')[0];
}
