/*
 * Forwards static calls to the instance methods of the same names on the tween, holding no state
 * of its own. C# prefers an applicable instance method to an extension, so the inner call reaches
 * Tween itself. If such a method were removed, or its parameters no longer fitted, the call would
 * bind back to the extension here and recurse without end.
 */
using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>The controls and state of a tween as static calls; each does what the tween's own method does.</summary>
public static class TweenExtensions
{
    public static Tween Play(this Tween t) => t.Play();

    public static Tween Pause(this Tween t) => t.Pause();

    public static Tween TogglePause(this Tween t) => t.TogglePause();

    public static Tween PlayForward(this Tween t) => t.PlayForward();

    public static Tween PlayBackwards(this Tween t) => t.PlayBackwards();

    public static Tween Flip(this Tween t) => t.Flip();

    /// <summary>
    /// The flag is always passed on explicitly, so for static calls the default written here
    /// decides, not the one on the tween's method.
    /// </summary>
    public static Tween Restart(this Tween t, bool includeDelay = true) => t.Restart(includeDelay);

    public static Tween Rewind(this Tween t, bool includeDelay = true) => t.Rewind(includeDelay);

    public static Tween Complete(this Tween t) => t.Complete();

    public static Tween Goto(this Tween t, float to, bool andPlay = false) => t.Goto(to, andPlay);

    /// <summary>
    /// Returns nothing, so it ends a chain; TweenManager drops the inactive tween from its list
    /// after a stepping pass.
    /// </summary>
    public static void Kill(this Tween t, bool complete = false) => t.Kill(complete);

    public static bool IsActive(this Tween t) => t.IsActive();

    public static bool IsPlaying(this Tween t) => t.IsPlaying();

    public static bool IsComplete(this Tween t) => t.IsComplete();

    public static float Duration(this Tween t, bool includeLoops = true) => t.Duration(includeLoops);

    public static float Elapsed(this Tween t, bool includeLoops = true) => t.Elapsed(includeLoops);

    public static float ElapsedPercentage(this Tween t, bool includeLoops = true) => t.ElapsedPercentage(includeLoops);

    public static float ElapsedDelay(this Tween t) => t.ElapsedDelay();

    public static int CompletedLoops(this Tween t) => t.CompletedLoops();

    public static IAsyncOperation WaitForCompletion(this Tween t) => t.WaitForCompletion();
}
