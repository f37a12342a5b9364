using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A skateboard that rolls to its destination once the bottle gets on, carrying the bottle along while it stays
/// inside the board's trigger. It rides once per enable.
/// </summary>
public sealed class SkateboardMover : MonoBehaviour
{
    public Transform? thisTransform;
    public Transform? destination;
    public float duration;
    public bool moving;
    /// <summary>Game time of the step the bottle got on.</summary>
    public float startTime;
    public Vector3 startPosition;
    public Vector3 currentPosition;
    public Tween? tweener;

    public event Action<GameObject>? Ridden;

    protected override void Awake()
    {
        thisTransform ??= transform;
        startPosition = thisTransform.position;
    }

    protected override void OnDisable()
    {
        tweener?.Kill();
        moving = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PropContact.IsBottle(other) || thisTransform == null) return;
        if (!moving)
        {
            startTime = Time.fixedTime;
            moving = true;
            currentPosition = thisTransform.position;
            float targetX = destination != null ? destination.position.X : thisTransform.position.X;
            var board = thisTransform;
            tweener = Tweens.To(this, () => board.position.X, x => board.position = board.position with { X = x }, targetX, duration)
                .SetFixedStep();
            Ridden?.Invoke(gameObject);
        }
        other.transform.SetParent(thisTransform, true);
        var host = AdsController.instance_ads;
        host?.soundPlay_once(host.skateboard_clip);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (PropContact.IsBottle(other)) other.transform.SetParent(null, true);
    }
}
