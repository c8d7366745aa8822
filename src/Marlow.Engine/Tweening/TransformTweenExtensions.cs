/*
 * Builds tweens that animate a transform's position, rotation and scale in world or local space.
 * Each shortcut hands a getter and a setter over the live transform to a factory in Tweens, then
 * passes the result through On, which makes the transform the tween's target. That target links
 * the tweens to the stop and finish calls at the end, which look them up by component and not by a
 * kept reference. No state is held here: tweens on the same property all write to the same
 * transform, so overlapping ones overwrite each other unless they drive different axes.
 */
using System.Numerics;

namespace Marlow.Engine;

/// <summary>Tween shortcuts on a transform. Each tween has the transform as its target.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Hands back the tween that SetTarget returns, with its value type kept, so callers can go on
    /// chaining settings. A shortcut that skips this step makes a tween that DOKill and DOComplete
    /// cannot find by its transform.
    /// </summary>
    private static TweenerCore<TValue> On<TValue>(TweenerCore<TValue> tween, Transform target) => tween.SetTarget(target);

    public static TweenerCore<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        On(Tweens.To(() => t.Position, v => t.Position = v, endValue, duration), t);

    /// <summary>
    /// The setter reads the position afresh on each write and replaces X alone, so tweens on the
    /// other axes can run alongside. At (1, 2, 3), writing 5 gives (5, 2, 3).
    /// </summary>
    public static TweenerCore<float> DOMoveX(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.Position.X, x => t.Position = t.Position with { X = x }, endValue, duration), t);

    public static TweenerCore<float> DOMoveY(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, endValue, duration), t);

    public static TweenerCore<float> DOMoveZ(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.Position.Z, z => t.Position = t.Position with { Z = z }, endValue, duration), t);

    /// <summary>
    /// Writes all three local components on each step, so it competes with a punch or shake of the
    /// position, which write the same property.
    /// </summary>
    public static TweenerCore<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        On(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration), t);

    public static TweenerCore<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, endValue, duration), t);

    public static TweenerCore<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, endValue, duration), t);

    public static TweenerCore<float> DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        On(Tweens.To(() => t.LocalPosition.Z, z => t.LocalPosition = t.LocalPosition with { Z = z }, endValue, duration), t);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static TweenerCore<Vector3> DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        On(Tweens.To(() => t.Rotation, q => t.Rotation = q, endEuler, duration, mode), t);

    /// <summary>Rotates to local Euler angles (degrees).</summary>
    public static TweenerCore<Vector3> DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        On(Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, endEuler, duration, mode), t);

    public static TweenerCore<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        On(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration), t);

    /// <summary>
    /// Spreads the one value over three axes, so a scale of (1, 2, 1) sent to 2 ends at (2, 2, 2).
    /// The vector overload sets the target, so On is not called again here.
    /// </summary>
    public static TweenerCore<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    public static TweenerCore<Vector3> DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, punch, duration, vibrato, elasticity), t);

    public static TweenerCore<Vector3> DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity), t);

    /// <summary>Punches the local Euler angles (degrees); the start angles are read once, when it starts.</summary>
    public static TweenerCore<Vector3> DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        On(Tweens.Punch(() => t.LocalEulerAngles, e => t.LocalRotation = Quat.Euler(e), punch, duration, vibrato, elasticity), t);

    /// <summary>Shakes the local position (a camera shake), drawing directions from the game's random source.</summary>
    public static TweenerCore<Vector3> DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Takes a strength for each axis; the overload with a single number ends up here too, with 0.5
    /// arriving as (0.5, 0.5, 0.5).
    /// </summary>
    public static TweenerCore<Vector3> DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        On(Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut), t);

    /// <summary>Kills the tweens whose target is this component (a transform, a UI control).</summary>
    public static int DOKill(this Component target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>
    /// Matches on the target set by On, so giving a returned tween another target takes it out of
    /// reach of this call.
    /// </summary>
    public static int DOComplete(this Component target) => Tweens.Complete(target);
}
