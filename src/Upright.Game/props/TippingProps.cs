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
/// A chair that tips when the bottle lands on it, falls over and lies on the floor. It turns by the size of
/// <see cref="rotation"/> (rooms give it signed) about the X axis through <see cref="tipPivot"/>, the line of the
/// feet it tips over, so the feet stay put while the body's origin (its centre of mass) swings.
/// </summary>
public sealed class FaillingChair : MonoBehaviour
{
    public float rotation = 45f;
    /// <summary>Where it tips about, from the body's origin in the chair's own axes.</summary>
    public Vector3 tipPivot;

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
        float way = tipPivot.Z < 0f ? -1f : 1f;
        // First it tips under the bottle by its set angle, then it falls the rest of the way, ever faster, until it
        // lies flat; only then does physics take it over. Let go half-way, the bottle on its seat could hold it up.
        float tip = way * MathF.Abs(rotation);
        tweener = Turn(body, startRotation, pivot, 0f, tip, time, Ease.OutQuad)
            .OnComplete(() => tweener = Turn(body, startRotation, pivot, tip, way * 90f, FallSeconds, Ease.InQuad)
                .OnComplete(() => body.isKinematic = false));
    }

    /// <summary>Seconds from the end of the tip to lying flat.</summary>
    public const float FallSeconds = 0.45f;

    /// <summary>Turns the body about X through <see cref="tipPivot"/> from one angle to another, on the physics step.</summary>
    private Tween Turn(Rigidbody body, Quaternion start, Vector3 pivot, float from, float to, float seconds, Ease ease)
    {
        float angle = from;
        return Tweens.To(this, () => angle, a =>
            {
                angle = a;
                var q = start * MathUtil.FromEulerDegrees(a, 0f, 0f);
                body.MoveRotation(q);
                body.MovePosition(pivot - Vector3.Transform(tipPivot, q));
            }, to, seconds)
            .SetEase(ease)
            .SetFixedStep();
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
