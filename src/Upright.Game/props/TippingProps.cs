using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>A shelf that tips over to its set angle when the bottle lands on it, then freezes there.</summary>
public sealed class BreakRightMover : GenericInteractive
{
    public float angleTurn;
    public float timeAnim;
    /// <summary>0 until the tip sound has played; the sound plays once per prop lifetime.</summary>
    public int done;
    public Rigidbody? rBody;
    public bool inRotate;
    public Tween? tweener;

    /// <summary>Raised when the prop starts to tip (tools print it).</summary>
    public event Action<GameObject>? Tipped;

    protected override void Awake() => rBody = GetComponent<Rigidbody>();

    protected override void OnDisable()
    {
        tweener?.Kill();
        inRotate = false;
        if (rBody != null) rBody.isKinematic = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!PropContact.IsBottle(collision)) return;
        DoRotation();
        if (done == 0)
        {
            done = 1;
            var host = AdsController.instance_ads;
            host?.soundPlay_once(host.woodshelf_clip);
        }
    }

    public void DoRotation()
    {
        if (inRotate || rBody == null) return;
        inRotate = true;
        Tipped?.Invoke(gameObject);
        tweener = TipTween.Start(rBody, angleTurn, timeAnim, () => rBody.isKinematic = true);
    }
}

/// <summary>
/// A chair that tips back when the bottle lands on it and then falls over under gravity. It turns by the size of
/// <see cref="rotation"/> (rooms give it signed) about the X axis through <see cref="tipPivot"/>, the line of its
/// rear feet, so the feet stay put while the body's origin (its centre of mass) swings.
/// </summary>
public sealed class FaillingChair : MonoBehaviour
{
    public float rotation = 45f;
    /// <summary>Where it tips about, from the body's origin in the chair's own axes.</summary>
    public Vector3 tipPivot;

    /// <summary>Degrees past its balance it is tipped at least.</summary>
    public const float PastBalance = 5f;
    public float time = 1.0f;
    public Rigidbody? rBody;
    public bool inRotate;
    public Tween? tweener;

    public event Action<GameObject>? Tipped;

    protected override void Awake() => rBody = GetComponent<Rigidbody>();

    protected override void OnDisable()
    {
        tweener?.Kill();
        inRotate = false;
        if (rBody != null) rBody.isKinematic = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PropContact.IsBottle(collision)) DoRotation();
    }

    public void DoRotation()
    {
        if (inRotate || rBody == null) return;
        inRotate = true;
        Tipped?.Invoke(gameObject);
        var body = rBody;
        var startRotation = body.rotation;
        var pivot = body.position + Vector3.Transform(tipPivot, startRotation);
        // It is tipped at least a little past its balance over its rear feet, so it falls on instead of settling back.
        float balance = MathF.Atan2(MathF.Abs(tipPivot.Z), MathF.Abs(tipPivot.Y)) * MathUtil.Rad2Deg;
        var end = startRotation * MathUtil.FromEulerDegrees(MathF.Max(MathF.Abs(rotation), balance + PastBalance), 0f, 0f);
        float turned = 0f;
        tweener = Tweens.To(this, () => turned, k =>
            {
                turned = k;
                var q = Quaternion.Slerp(startRotation, end, k);
                body.MoveRotation(q);
                body.MovePosition(pivot - Vector3.Transform(tipPivot, q));
            }, 1f, time)
            .SetFixedStep()
            .OnComplete(() => body.isKinematic = false);
    }
}

internal static class TipTween
{
    /// <summary>
    /// Turns the body to (0, 0, angle) the shortest way through physics rotation moves, one a physics step, then runs
    /// <paramref name="done"/>.
    /// </summary>
    public static Tween Start(Rigidbody body, float angle, float duration, Action done) =>
        body.RotateTween(new Vector3(0f, 0f, angle), duration).SetFixedStep().OnComplete(done);
}
