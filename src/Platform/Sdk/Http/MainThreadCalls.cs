using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Platform.Sdk.Http;

/// <summary>
/// Calls handed over from worker threads, run on the engine's main thread at the start of its next
/// frame. One queue per engine; a call that throws is logged and the others still run.
/// </summary>
internal sealed class MainThreadCalls
{
    private static readonly ConditionalWeakTable<Engine.Engine, MainThreadCalls> Queues = new();
    private readonly ConcurrentQueue<Action> _calls = new();
    private readonly Engine.Engine _engine;

    private MainThreadCalls(Engine.Engine engine)
    {
        _engine = engine;
        engine.InputPhase += Drain;
    }

    public static MainThreadCalls For(Engine.Engine engine) => Queues.GetValue(engine, e => new MainThreadCalls(e));

    public void Post(Action call) => _calls.Enqueue(call);

    private void Drain()
    {
        // Only what was queued before this frame began: a call that queues another runs it next frame.
        var count = _calls.Count;
        for (var i = 0; i < count && _calls.TryDequeue(out var call); i++)
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                _engine.Log.Write("A request callback threw: " + e, LogType.Exception);
            }
        }
    }
}
