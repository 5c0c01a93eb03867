using System.Numerics;
using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>
/// The tween engine's entry: defaults, generic tweens through a getter and a setter, sequences,
/// and the calls that act on every tween with a given target or id.
/// </summary>
public static class Tweens
{
    // The defaults belong to the engine, like the tweens: a new engine starts with them fresh.
    private static Settings S => Engine.Engine.HasCurrent ? Engine.Engine.Current.State<Settings>() : Fallback;

    private static readonly Settings Fallback = new();

    public static Ease DefaultEaseType
    {
        get => S.DefaultEaseType;
        set => S.DefaultEaseType = value;
    }

    public static LoopType DefaultLoopType
    {
        get => S.DefaultLoopType;
        set => S.DefaultLoopType = value;
    }

    public static bool DefaultAutoKill
    {
        get => S.DefaultAutoKill;
        set => S.DefaultAutoKill = value;
    }

    /// <summary>Which new tweens play by themselves; the others wait for <see cref="Tween.Play"/>.</summary>
    public static AutoPlay DefaultAutoPlay
    {
        get => S.DefaultAutoPlay;
        set => S.DefaultAutoPlay = value;
    }

    /// <summary>Scales the time of every tween.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value;
    }

    public static LogBehaviour LogBehaviour
    {
        get => S.LogBehaviour;
        set => S.LogBehaviour = value;
    }

    /// <summary>Tweens and sequences alive now (those inside sequences not counted).</summary>
    public static int TotalActiveTweens() => TweenManager.Current.All().Count();

    public static int TotalPlayingTweens() => TweenManager.Current.All().Count(t => t.IsPlaying());

    /// <summary>A float from its current value to <paramref name="endValue"/>.</summary>
    public static FloatTweener To(FloatGetter getter, FloatSetter setter, float endValue, float duration) =>
        Register(new FloatTweener(getter, setter, endValue, duration));

    /// <summary>A colour from its current value to <paramref name="endValue"/>.</summary>
    public static ColorTweener To(ColorGetter getter, ColorSetter setter, Color endValue, float duration) =>
        Register(new ColorTweener(getter, setter, endValue, duration, false));

    /// <summary>A colour's alpha from its current value to <paramref name="endValue"/>.</summary>
    public static ColorTweener ToAlpha(ColorGetter getter, ColorSetter setter, float endValue, float duration) =>
        Register(new ColorTweener(getter, setter, new Color(0f, 0f, 0f, endValue), duration, true));

    /// <summary>A vector from its current value to <paramref name="endValue"/>.</summary>
    public static Vector3Tweener To(Vector3Getter getter, Vector3Setter setter, Vector3 endValue, float duration) =>
        Register(new Vector3Tweener(getter, setter, endValue, duration));

    /// <summary>One axis of a vector from its current value to <paramref name="endValue"/>.</summary>
    public static Vector3Tweener ToAxis(Vector3Getter getter, Vector3Setter setter, float endValue, float duration, AxisConstraint axisConstraint = AxisConstraint.X) =>
        Register(new Vector3Tweener(getter, setter, new Vector3(endValue), duration, axisConstraint));

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and the others.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        TweenManager.Current.Add(s);
        s.Playing = DefaultAutoPlay is AutoPlay.All or AutoPlay.AutoPlaySequences;
        return s;
    }

    internal static T Register<T>(T tweener)
        where T : Tweener
    {
        TweenManager.Current.Add(tweener);
        tweener.Playing = DefaultAutoPlay is AutoPlay.All or AutoPlay.AutoPlayTweeners;
        return tweener;
    }

    /// <summary>Steps the tweens set to <see cref="UpdateType.Manual"/>.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) =>
        TweenManager.Current.Step(UpdateType.Manual, deltaTime, unscaledDeltaTime);

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Each(targetOrId, t => t.Kill(complete));

    public static int KillAll(bool complete = false) => Each(null, t => t.Kill(complete));

    public static int Pause(object targetOrId) => Each(targetOrId, t => t.Pause());

    public static int PauseAll() => Each(null, t => t.Pause());

    public static int Play(object targetOrId) => Each(targetOrId, t => t.Play());

    public static int PlayAll() => Each(null, t => t.Play());

    public static int Restart(object targetOrId, bool includeDelay = true) => Each(targetOrId, t => t.Restart(includeDelay));

    public static int Rewind(object targetOrId, bool includeDelay = true) => Each(targetOrId, t => t.Rewind(includeDelay));

    public static int Complete(object targetOrId) => Each(targetOrId, t => t.Complete());

    public static int TogglePause(object targetOrId) => Each(targetOrId, t => t.TogglePause());

    /// <summary>Whether a live tween has this target or id (and, if asked, is playing).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false) =>
        TweenManager.Current.All().Any(t => Matches(t, targetOrId) && (!alsoCheckIfIsPlaying || t.IsPlaying()));

    /// <summary>The live tweens with this target or id.</summary>
    public static List<Tween> TweensById(object targetOrId) => [.. TweenManager.Current.All().Where(t => Matches(t, targetOrId))];

    private static int Each(object? targetOrId, Action<Tween> act)
    {
        var hits = TweenManager.Current.All().Where(t => targetOrId is null || Matches(t, targetOrId)).ToList();
        foreach (var t in hits)
        {
            act(t);
        }

        return hits.Count;
    }

    private static bool Matches(Tween t, object targetOrId) => Equals(t.Target, targetOrId) || Equals(t.Id, targetOrId);

    private sealed class Settings
    {
        public Ease DefaultEaseType = Ease.OutQuad;
        public LoopType DefaultLoopType = LoopType.Restart;
        public bool DefaultAutoKill = true;
        public AutoPlay DefaultAutoPlay = AutoPlay.All;
        public float TimeScale = 1f;
        public LogBehaviour LogBehaviour = LogBehaviour.Default;
    }
}
