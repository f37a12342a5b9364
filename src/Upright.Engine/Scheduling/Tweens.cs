using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Creates tweens: <c>Tweens.To(this, () => x, v => x = v, 10f, 0.5f)</c>,
/// <c>Tweens.Sequence(this).Append(..).Join(..).OnComplete(..)</c>. Transforms and bodies have shortcuts in
/// <see cref="TweenShortcuts"/> that belong to the object they drive. A value tween names its owner when it is made
/// and dies with it; a sequence made without an owner dies at the next scene load, so no tween outlives its scene
/// by accident.
/// </summary>
public static class Tweens
{
    public static TweenValue<float> To(GameObject owner, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(owner, getter, setter, endValue, duration, LerpFloat);

    public static TweenValue<float> To(Component owner, Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(OwnerObject(owner), getter, setter, endValue, duration, LerpFloat);

    public static TweenValue<Vector3> To(GameObject owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(owner, getter, setter, endValue, duration, Vector3.Lerp);

    public static TweenValue<Vector3> To(Component owner, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(OwnerObject(owner), getter, setter, endValue, duration, Vector3.Lerp);

    /// <summary>Turns along the shortest way between the two orientations.</summary>
    public static TweenValue<Quaternion> To(GameObject owner, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Value(owner, getter, setter, endValue, duration, Quaternion.Slerp);

    public static TweenValue<Quaternion> To(Component owner, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Value(OwnerObject(owner), getter, setter, endValue, duration, Quaternion.Slerp);

    /// <summary>A sequence of the running host that belongs to no object: it dies at the next scene load (or when linked, with its owner).</summary>
    public static TweenSequence Sequence() =>
        TweenSystem.For(GameHost.Current ?? throw new InvalidOperationException("No game host is running.")).Add(new TweenSequence());

    /// <summary>A sequence that belongs to <paramref name="owner"/> and dies with it.</summary>
    public static TweenSequence Sequence(GameObject owner) => SystemOf(owner).Add(new TweenSequence()).SetLink(owner);

    public static TweenSequence Sequence(Component owner) => Sequence(OwnerObject(owner));

    /// <summary>Kills every tween linked to <paramref name="owner"/>; returns how many were running.</summary>
    public static int Kill(GameObject owner, bool complete = false) =>
        owner.host is { } host ? TweenSystem.For(host).KillLinkedTo(owner, complete) : 0;

    internal static TweenValue<T> Value<T>(GameObject owner, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> interpolate)
    {
        var system = SystemOf(owner);
        var tween = new TweenValue<T>(getter, setter, endValue, duration, interpolate) { link = owner };
        return system.Add(tween);
    }

    private static TweenSystem SystemOf(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.isTemplate) throw new ArgumentException($"A tween cannot belong to the template '{owner.name}'.", nameof(owner));
        return TweenSystem.For(owner.host ?? throw new ArgumentException($"'{owner.name}' belongs to no running host.", nameof(owner)));
    }

    private static GameObject OwnerObject(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.gameObject;
    }

    // Unclamped, so overshooting curves (back, elastic) overshoot the value too.
    private static float LerpFloat(float a, float b, float t) => a + (b - a) * t;
}
