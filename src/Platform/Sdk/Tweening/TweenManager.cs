using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>
/// The running tweens of one engine, stepped by a behaviour on the persistent node "[Tweens]":
/// normal (and fixed) tweens with the frame updates, late ones after them, manual ones only
/// through <see cref="Tweens.ManualUpdate"/>. Stepping allocates nothing; killed tweens leave the
/// lists after the pass. A tween whose target node is destroyed is killed quietly, and one whose
/// setter or callback throws is logged and killed, so the others go on.
/// </summary>
internal sealed class TweenManager
{
    private readonly List<Tween> _normal = [];
    private readonly List<Tween> _late = [];
    private readonly List<Tween> _manual = [];
    private Engine.Engine? _engine;
    private TweenRunner? _runner;

    public static TweenManager Current => Engine.Engine.Current.State<TweenManager>();

    public int Count => _normal.Count + _late.Count + _manual.Count;

    public void Add(Tween t)
    {
        _engine ??= Engine.Engine.Current;
        EnsureRunner();
        ListFor(t.UpdateType).Add(t);
    }

    public void Remove(Tween t)
    {
        _normal.Remove(t);
        _late.Remove(t);
        _manual.Remove(t);
    }

    public void Move(Tween t)
    {
        Remove(t);
        ListFor(t.UpdateType).Add(t);
    }

    /// <summary>Every live tween not held by a sequence, in the order created.</summary>
    public IEnumerable<Tween> All()
    {
        foreach (var list in new[] { _normal, _late, _manual })
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].IsActive())
                {
                    yield return list[i];
                }
            }
        }
    }

    public void Step(UpdateType type, float scaled, float unscaled) => Step(ListFor(type), scaled, unscaled);

    private void Step(List<Tween> list, float scaled, float unscaled)
    {
        var global = Tweens.TimeScale;
        var dead = 0;
        // Tweens created during the pass start next frame.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive())
            {
                dead++;
                continue;
            }

            if (IsTargetGone(t.Target))
            {
                if (Tweens.LogBehaviour == LogBehaviour.Verbose)
                {
                    Warn($"{t} stopped: its target was destroyed.");
                }

                t.Kill();
                dead++;
                continue;
            }

            if (!t.Playing)
            {
                continue;
            }

            try
            {
                t.Advance((t.IsIndependentUpdate ? unscaled : scaled) * global * t.TimeScale);
            }
            catch (Exception e)
            {
                Report(t, "its setter", e);
                t.Kill();
            }

            if (!t.IsActive())
            {
                dead++;
            }
        }

        if (dead > 0)
        {
            list.RemoveAll(static t => !t.IsActive());
        }
    }

    private List<Tween> ListFor(UpdateType type) => type switch
    {
        UpdateType.Late => _late,
        UpdateType.Manual => _manual,
        _ => _normal,
    };

    private void EnsureRunner()
    {
        if (_runner is { IsDestroyed: false } && _runner.IsAttached)
        {
            return;
        }

        var engine = _engine!;
        var node = engine.FindRoot("[Tweens]") ?? new Node("[Tweens]");
        node.MarkPersistent();
        _runner = node.GetBehaviour<TweenRunner>() ?? node.AddBehaviour<TweenRunner>();
        _runner.Manager = this;
    }

    private static bool IsTargetGone(object? target) => target switch
    {
        null => false,
        Node n => n.IsDestroyed,
        NodeBehaviour b => b.IsDestroyed || (b.IsAttached && b.Node.IsDestroyed),
        Placement p => p.Node.IsDestroyed,
        RectPlacement r => r.Owner?.IsDestroyed ?? false,
        EngineObject o => o.IsDestroyed,
        _ => false,
    };

    internal static void Report(Tween t, string what, Exception e)
    {
        if (Engine.Engine.HasCurrent)
        {
            Engine.Engine.Current.Log.Write($"[Tweens] {t}: {what} threw: {e}", LogType.Error);
        }
    }

    internal static void Warn(string text)
    {
        if (Tweens.LogBehaviour != LogBehaviour.ErrorsOnly && Engine.Engine.HasCurrent)
        {
            Engine.Engine.Current.Log.Write("[Tweens] " + text, LogType.Warning);
        }
    }
}

/// <summary>Steps the tweens with the engine's frame.</summary>
internal sealed class TweenRunner : NodeBehaviour
{
    internal TweenManager? Manager { get; set; }

    protected override void OnUpdate()
    {
        var time = Engine.Time;
        Manager?.Step(UpdateType.Normal, time.DeltaTime, time.UnscaledDeltaTime);
    }

    protected override void OnLateUpdate()
    {
        var time = Engine.Time;
        Manager?.Step(UpdateType.Late, time.DeltaTime, time.UnscaledDeltaTime);
    }
}
