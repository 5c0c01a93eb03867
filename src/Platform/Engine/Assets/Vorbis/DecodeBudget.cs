using System.Diagnostics;

namespace Platform.Engine;

/// <summary>
/// The time a decode may take, checked from the decoder's own reads: every piece of work a decoder
/// does reads its input, so a decode that runs past its deadline or is cancelled stops at its next
/// read instead of running on.
/// </summary>
internal sealed class DecodeBudget(string name, int deadlineMs, CancellationToken cancel)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _calls;

    public void Tick()
    {
        if ((++_calls & 1023) == 0)
        {
            Check();
        }
    }

    public void Check()
    {
        cancel.ThrowIfCancellationRequested();
        if (_clock.ElapsedMilliseconds > deadlineMs)
        {
            throw new InvalidDataException($"sound '{name}': decoding took over {deadlineMs} ms");
        }
    }
}
