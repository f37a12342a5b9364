using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Creates tweens in the running host: <c>Tweens.To(() => x, v => x = v, 10f, 0.5f)</c>,
/// <c>Tweens.Sequence().Append(..).Join(..).OnComplete(..)</c>. Transforms and bodies have shortcuts in
/// <see cref="TweenShortcuts"/>. A tween whose setter is a component's own member (<c>v => offset = v</c> inside a
/// behaviour) belongs to that component's object; any other belongs to no object until
/// <see cref="TweenOptions.SetLink{T}(T, GameObject)"/>.
/// </summary>
public static class Tweens
{
    private static TweenSystem System =>
        TweenSystem.For(GameHost.Current ?? throw new InvalidOperationException("No game host is running."));

    public static TweenValue<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(getter, setter, endValue, duration, LerpFloat);

    public static TweenValue<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(getter, setter, endValue, duration, Vector3.Lerp);

    /// <summary>Turns along the shortest way between the two orientations.</summary>
    public static TweenValue<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Value(getter, setter, endValue, duration, Quaternion.Slerp);

    public static TweenSequence Sequence() => System.Add(new TweenSequence());

    /// <summary>Kills every tween linked to <paramref name="owner"/>; returns how many were running.</summary>
    public static int Kill(GameObject owner, bool complete = false) => System.KillLinkedTo(owner, complete);

    internal static TweenValue<T> Value<T>(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> interpolate)
    {
        var tween = new TweenValue<T>(getter, setter, endValue, duration, interpolate);
        // A lambda that touches only its component's members is compiled onto the component itself.
        if (setter.Target is Component { isDestroyed: false } owner && owner.gameObject is { isTemplate: false } go) tween.link = go;
        return System.Add(tween);
    }

    // Unclamped, so overshooting curves (back, elastic) overshoot the value too.
    private static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
}
