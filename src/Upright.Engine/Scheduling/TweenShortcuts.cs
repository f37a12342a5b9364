using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Tweens of a transform's position, scale and rotation and of a body's orientation, each linked to the object it
/// drives: <c>transform.MoveTween(target, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)</c>.
/// One-axis tweens read the other axes at every write, so tweens on different axes of one property coexist.
/// </summary>
public static class TweenShortcuts
{
    public static TweenValue<Vector3> MoveTween(this Transform t, Vector3 target, float duration) =>
        Tweens.Value(t.gameObject, () => t.position, v => t.position = v, target, duration, Vector3.Lerp);

    public static TweenValue<Vector3> LocalMoveTween(this Transform t, Vector3 target, float duration) =>
        Tweens.Value(t.gameObject, () => t.localPosition, v => t.localPosition = v, target, duration, Vector3.Lerp);

    public static TweenValue<float> MoveXTween(this Transform t, float x, float duration) =>
        Axis(t, x, duration, () => t.position.X, v => t.position = t.position with { X = v });

    public static TweenValue<float> MoveYTween(this Transform t, float y, float duration) =>
        Axis(t, y, duration, () => t.position.Y, v => t.position = t.position with { Y = v });

    public static TweenValue<float> MoveZTween(this Transform t, float z, float duration) =>
        Axis(t, z, duration, () => t.position.Z, v => t.position = t.position with { Z = v });

    /// <summary>Uniform scale: all three axes to <paramref name="scale"/>.</summary>
    public static TweenValue<Vector3> ScaleTween(this Transform t, float scale, float duration) =>
        t.ScaleTween(new Vector3(scale), duration);

    public static TweenValue<Vector3> ScaleTween(this Transform t, Vector3 scale, float duration) =>
        Tweens.Value(t.gameObject, () => t.localScale, v => t.localScale = v, scale, duration, Vector3.Lerp);

    public static TweenValue<float> ScaleXTween(this Transform t, float x, float duration) =>
        Axis(t, x, duration, () => t.localScale.X, v => t.localScale = t.localScale with { X = v });

    public static TweenValue<float> ScaleYTween(this Transform t, float y, float duration) =>
        Axis(t, y, duration, () => t.localScale.Y, v => t.localScale = t.localScale with { Y = v });

    public static TweenValue<float> ScaleZTween(this Transform t, float z, float duration) =>
        Axis(t, z, duration, () => t.localScale.Z, v => t.localScale = t.localScale with { Z = v });

    /// <summary>World rotation to the Euler angles (degrees), the shortest way.</summary>
    public static TweenValue<Quaternion> RotateTween(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.RotateTween(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    public static TweenValue<Quaternion> RotateTween(this Transform t, Quaternion target, float duration) =>
        Tweens.Value(t.gameObject, () => t.rotation, v => t.rotation = v, target, duration, Quaternion.Slerp);

    public static TweenValue<Quaternion> LocalRotateTween(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.Value(t.gameObject, () => t.localRotation, v => t.localRotation = v, MathUtil.FromEulerDegrees(eulerDegrees), duration,
            Quaternion.Slerp);

    /// <summary>
    /// Turns the body to the absolute orientation (Euler degrees) the shortest way, through physics rotation moves,
    /// so the body pushes what rests on it instead of teleporting.
    /// </summary>
    public static TweenValue<Quaternion> RotateTween(this Rigidbody body, Vector3 eulerDegrees, float duration) =>
        body.RotateTween(MathUtil.FromEulerDegrees(eulerDegrees), duration);

    public static TweenValue<Quaternion> RotateTween(this Rigidbody body, Quaternion target, float duration) =>
        Tweens.Value(body.gameObject, () => body.rotation, body.MoveRotation, target, duration, Quaternion.Slerp);

    /// <summary>Kills every tween linked to this object.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t.gameObject, complete);

    private static TweenValue<float> Axis(Transform t, float end, float duration, Func<float> get, Action<float> set) =>
        Tweens.Value(t.gameObject, get, set, end, duration, static (a, b, k) => a + (b - a) * k);
}
