/*
 * Builds tweens on engine objects through extension methods, and controls them by target. A
 * builder wraps a property of the target in a getter and a setter, hands both to Tweens (To,
 * ToAxis, ToAlpha or Register) and passes the result through On, which stores the object as the
 * tween's Target. The single-axis and rotation calls on a Placement take that route through Axis,
 * ScaleAxis and Rotate. The calls from DOKill to DOComplete hand the object to Tweens, which looks
 * the tweens up by it. Nothing is stored in this class; the state lives in the tween and in the
 * captured lambdas.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Sdk.Tweening;

/// <summary>
/// Ready-made tweens of the usual targets: placement position, rotation and scale (world and
/// local), rectangle anchored position and size, image and text colour and alpha, typed-out text,
/// canvas group alpha, material colour and texture offset, camera field of view, audio volume, paths. The target is the tween's
/// <see cref="Tween.Target"/>: when its node is destroyed the tween stops, and
/// <see cref="Tweens.Kill"/> with it kills every tween on it.
/// </summary>
public static class ShortcutExtensions
{
    /// <summary>
    /// Shared by DOOffset without a property name and by both lambdas of DOTiling, so the texture
    /// that is read is also the one written.
    /// </summary>
    private const string MainTexture = "_MainTex";

    // ---- placement ----

    public static Vector3Tweener DOMove(this Placement target, Vector3 endValue, float duration, bool snapping = false) =>
        On(Tweens.To(() => target.Position, v => target.Position = v, endValue, duration).SetOptions(snapping), target);

    /// <summary>
    /// The false selects world space in Axis, so the end value is a world coordinate.
    /// </summary>
    public static Vector3Tweener DOMoveX(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, false, AxisConstraint.X, endValue, duration, snapping);

    public static Vector3Tweener DOMoveY(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, false, AxisConstraint.Y, endValue, duration, snapping);

    public static Vector3Tweener DOMoveZ(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, false, AxisConstraint.Z, endValue, duration, snapping);

    /// <summary>
    /// Getter and setter both use LocalPosition, so the end value counts in the parent's space and
    /// a moving parent carries the target along during the tween.
    /// </summary>
    public static Vector3Tweener DOLocalMove(this Placement target, Vector3 endValue, float duration, bool snapping = false) =>
        On(Tweens.To(() => target.LocalPosition, v => target.LocalPosition = v, endValue, duration).SetOptions(snapping), target);

    /// <summary>
    /// The true makes Axis read and write LocalPosition; the end value is a coordinate in the
    /// parent's space.
    /// </summary>
    public static Vector3Tweener DOLocalMoveX(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, true, AxisConstraint.X, endValue, duration, snapping);

    public static Vector3Tweener DOLocalMoveY(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, true, AxisConstraint.Y, endValue, duration, snapping);

    public static Vector3Tweener DOLocalMoveZ(this Placement target, float endValue, float duration, bool snapping = false) => Axis(target, true, AxisConstraint.Z, endValue, duration, snapping);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tweener DORotate(this Placement target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, false, endValue, duration, mode);

    /// <summary>Rotates to local Euler angles (degrees).</summary>
    public static Tweener DOLocalRotate(this Placement target, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(target, true, endValue, duration, mode);

    /// <summary>
    /// The base of the uniform overload, which passes its number as all three components: 2 becomes
    /// (2, 2, 2). Scale tweens offer no snapping, so SetOptions is not called.
    /// </summary>
    public static Vector3Tweener DOScale(this Placement target, Vector3 endValue, float duration) =>
        On(Tweens.To(() => target.LocalScale, v => target.LocalScale = v, endValue, duration), target);

    /// <summary>Scales every axis to the same value.</summary>
    public static Vector3Tweener DOScale(this Placement target, float endValue, float duration) => DOScale(target, new Vector3(endValue), duration);

    public static Vector3Tweener DOScaleX(this Placement target, float endValue, float duration) => ScaleAxis(target, AxisConstraint.X, endValue, duration);

    public static Vector3Tweener DOScaleY(this Placement target, float endValue, float duration) => ScaleAxis(target, AxisConstraint.Y, endValue, duration);

    public static Vector3Tweener DOScaleZ(this Placement target, float endValue, float duration) => ScaleAxis(target, AxisConstraint.Z, endValue, duration);

    /// <summary>Moves through world waypoints.</summary>
    public static PathTweener DOPath(this Placement target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D) =>
        On(Tweens.Register(new PathTweener(() => target.Position, v => target.Position = v, q => target.Rotation = q, path, duration, pathType, pathMode)), target);

    /// <summary>Moves through waypoints in the parent's space.</summary>
    public static PathTweener DOLocalPath(this Placement target, Vector3[] path, float duration, PathType pathType = PathType.Linear, PathMode pathMode = PathMode.Full3D) =>
        On(Tweens.Register(new PathTweener(() => target.LocalPosition, v => target.LocalPosition = v, q => target.LocalRotation = q, path, duration, pathType, pathMode)), target);

    // ---- rectangle placement ----

    public static Vector3Tweener DOAnchorPos(this RectPlacement target, Vector2 endValue, float duration, bool snapping = false) =>
        On(Tweens.To(() => V3(target.AnchoredPosition), v => target.AnchoredPosition = V2(v), V3(endValue), duration).SetOptions(snapping), target);

    /// <summary>
    /// The end value is one number, but getter and setter still exchange whole vectors, widened by
    /// V3 and cut back by V2. The constraint goes to both ToAxis and SetOptions and has to be the
    /// same in both.
    /// </summary>
    public static Vector3Tweener DOAnchorPosX(this RectPlacement target, float endValue, float duration, bool snapping = false) =>
        On(Tweens.ToAxis(() => V3(target.AnchoredPosition), v => target.AnchoredPosition = V2(v), endValue, duration, AxisConstraint.X).SetOptions(AxisConstraint.X, snapping), target);

    public static Vector3Tweener DOAnchorPosY(this RectPlacement target, float endValue, float duration, bool snapping = false) =>
        On(Tweens.ToAxis(() => V3(target.AnchoredPosition), v => target.AnchoredPosition = V2(v), endValue, duration, AxisConstraint.Y).SetOptions(AxisConstraint.Y, snapping), target);

    /// <summary>
    /// The size travels as a Vector3 with z at 0, and V2 drops z again before the write.
    /// </summary>
    public static Vector3Tweener DOSizeDelta(this RectPlacement target, Vector2 endValue, float duration, bool snapping = false) =>
        On(Tweens.To(() => V3(target.SizeDelta), v => target.SizeDelta = V2(v), V3(endValue), duration).SetOptions(snapping), target);

    // ---- UI ----

    /// <summary>The colour of an image, raw image or text.</summary>
    public static ColorTweener DOColor(this Graphic target, Color endValue, float duration) =>
        On(Tweens.To(() => target.Color, c => target.Color = c, endValue, duration), target);

    /// <summary>The alpha of an image, raw image or text.</summary>
    public static ColorTweener DOFade(this Graphic target, float endValue, float duration) =>
        On(Tweens.ToAlpha(() => target.Color, c => target.Color = c, endValue, duration), target);

    /// <summary>
    /// A canvas group's alpha is a plain number, so this gives a FloatTweener, whereas the fades of
    /// graphics and materials tween a colour.
    /// </summary>
    public static FloatTweener DOFade(this CanvasGroup target, float endValue, float duration) =>
        On(Tweens.To(() => target.Alpha, a => target.Alpha = a, endValue, duration), target);

    /// <summary>Types <paramref name="endValue"/> out over the text's content.</summary>
    public static TextTweener DOText(this Text target, string endValue, float duration, bool richTextEnabled = true, ScrambleMode scrambleMode = ScrambleMode.None, string? scrambleChars = null)
    {
        // Rich-text tags are not parsed here: the text is typed out character by character.
        _ = richTextEnabled;
        // The lambdas read and write Content when the tween runs, not here, so text set before the
        // start is what gets typed over.
        return On(Tweens.Register(new TextTweener(() => target.Content, s => target.Content = s, endValue, duration, scrambleMode, scrambleChars)), target);
    }

    // ---- material ----

    public static ColorTweener DOColor(this Material target, Color endValue, float duration) => DOColor(target, endValue, "_Color", duration);

    /// <summary>A named colour property of the material.</summary>
    public static ColorTweener DOColor(this Material target, Color endValue, string property, float duration) =>
        On(Tweens.To(() => target.GetColor(property), c => target.SetColor(property, c), endValue, duration), target);

    public static ColorTweener DOFade(this Material target, float endValue, float duration) => DOFade(target, endValue, "_Color", duration);

    /// <summary>
    /// The end value is the alpha alone, while getter and setter pass the whole colour of the named
    /// property. Both lambdas capture the same name, so reading and writing stay on one property.
    /// </summary>
    public static ColorTweener DOFade(this Material target, float endValue, string property, float duration) =>
        On(Tweens.ToAlpha(() => target.GetColor(property), c => target.SetColor(property, c), endValue, duration), target);

    /// <summary>The main texture's offset.</summary>
    public static Vector3Tweener DOOffset(this Material target, Vector2 endValue, float duration) => DOOffset(target, endValue, MainTexture, duration);

    /// <summary>
    /// The Vector2 offset goes through the vector tweener by V3 and V2. The target is the material
    /// itself, so DOKill has to be called on that material to reach this tween.
    /// </summary>
    public static Vector3Tweener DOOffset(this Material target, Vector2 endValue, string property, float duration) =>
        On(Tweens.To(() => V3(target.GetTextureOffset(property)), v => target.SetTextureOffset(property, V2(v)), V3(endValue), duration), target);

    public static Vector3Tweener DOTiling(this Material target, Vector2 endValue, float duration) =>
        On(Tweens.To(() => V3(target.GetTextureScale(MainTexture)), v => target.SetTextureScale(MainTexture, V2(v)), V3(endValue), duration), target);

    // ---- camera ----

    public static FloatTweener DOFieldOfView(this Camera target, float endValue, float duration) =>
        On(Tweens.To(() => target.FieldOfView, v => target.FieldOfView = v, endValue, duration), target);

    // ---- audio ----

    /// <summary>The volume of an audio source.</summary>
    public static FloatTweener DOFade(this AudioSource target, float endValue, float duration) =>
        On(Tweens.To(() => target.Volume, v => target.Volume = v, endValue, duration), target);

    // ---- by target ----

    /// <summary>Kills every tween on the target; returns how many.</summary>
    public static int DOKill(this object target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Takes the object a shortcut was called on, since On stored exactly that one: a tween made
    /// from a CanvasGroup is found by the CanvasGroup.
    /// </summary>
    public static int DOPause(this object target) => Tweens.Pause(target);

    public static int DOPlay(this object target) => Tweens.Play(target);

    public static int DORestart(this object target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);

    public static int DORewind(this object target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);

    public static int DOComplete(this object target) => Tweens.Complete(target);

    // ---- helpers ----

    private static T On<T>(T tween, object target)
        where T : Tween
    {
        // SetTarget returns the base type Tween, so its result is dropped and the tween itself
        // returned. That keeps the concrete type T, which the shortcuts declare as their return
        // type.
        tween.SetTarget(target);
        return tween;
    }

    private static Vector3Tweener Axis(Placement target, bool local, AxisConstraint axis, float endValue, float duration, bool snapping)
    {
        // Getter and setter are chosen as a pair. Reading one space and writing the other would
        // make the target jump whenever its parent is not at the origin.
        var t = local
            ? Tweens.ToAxis(() => target.LocalPosition, v => target.LocalPosition = v, endValue, duration, axis)
            : Tweens.ToAxis(() => target.Position, v => target.Position = v, endValue, duration, axis);
        // SetOptions gets the axis again beside the snapping flag; keep it equal to the one given
        // to ToAxis above.
        return On(t.SetOptions(axis, snapping), target);
    }

    private static Vector3Tweener ScaleAxis(Placement target, AxisConstraint axis, float endValue, float duration) =>
        On(Tweens.ToAxis(() => target.LocalScale, v => target.LocalScale = v, endValue, duration, axis), target);

    /// <summary>
    /// Returns the common base Tweener because the modes build different kinds: a RotationTweener
    /// for Fast, a vector tween over Euler angles for the others.
    /// </summary>
    private static Tweener Rotate(Placement target, bool local, Vector3 euler, float duration, RotateMode mode)
    {
        // The space is settled once, here and in the setter below, and the mode branches use just
        // get and set. Both lines must test the flag the same way.
        Func<Quaternion> get = local ? () => target.LocalRotation : () => target.Rotation;
        Action<Quaternion> set = local ? q => target.LocalRotation = q : q => target.Rotation = q;
        Tweener t;
        switch (mode)
        {
            // The angles become one quaternion when the tween is built. An orientation holds no
            // count of turns, so an end value of 370 degrees names the same orientation as 10.
            case RotateMode.Fast:
                t = Tweens.Register(new RotationTweener(get, set, Placement.FromEuler(euler), duration));
                break;
            // Full turns survive because the quaternion is made anew from the angles at each step:
            // going from 0 to 720 degrees with a linear ease, halfway writes 360.
            case RotateMode.FastBeyond360:
                // Every degree is played: the Euler angles themselves are tweened.
                t = Tweens.To(() => Placement.ToEulerRaw(get()), v => set(Placement.FromEuler(v)), euler, duration);
                break;
            // Takes the modes not named above. WorldAxisAdd puts the delta on the left of the
            // product, which turns about the axes of the space get reads from; other modes put it
            // on the right, about the target's own axes.
            default:
                {
                    // The angles are added to the rotation the tween starts from, about the world or the local axes.
                    Quaternion? from = null;
                    // The tween runs over this variable, from zero to the given angles, and not
                    // over the target's rotation. The getter returns the last angles written.
                    var angles = Vector3.Zero;
                    t = Tweens.To(() => angles, v =>
                    {
                        // Taken at the first write and then kept, so turns made during a delay
                        // still count. Each step applies the full angles to this fixed rotation:
                        // at 45 and then 46 degrees the result is the start plus 46, not plus 91.
                        // Returning to zero angles gives the start rotation back.
                        from ??= get();
                        angles = v;
                        var delta = Placement.FromEuler(v);
                        set(mode == RotateMode.WorldAxisAdd ? delta * from.Value : from.Value * delta);
                    }, euler, duration);
                    break;
                }
        }

        return On(t, target);
    }

    /// <summary>
    /// Lifts a 2D value into the vector tweener with z at 0. Used for end values as well as
    /// getters, so z has no distance to cover.
    /// </summary>
    private static Vector3 V3(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>
    /// The inverse of V3: x and y come back unchanged and z is discarded.
    /// </summary>
    private static Vector2 V2(Vector3 v) => new(v.X, v.Y);
}
