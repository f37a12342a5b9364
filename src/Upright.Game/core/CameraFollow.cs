using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Keeps the bottle in view: follows its X and Z with a fixed offset at a limited speed, and never its height,
/// so kicks and landings do not jerk the view.
/// </summary>
public sealed class CameraFollow : MonoBehaviour
{
    public Transform? trackingObject;
    public Vector3 offset;
    public float speed = 10f;
    public static CameraFollow? instance;
    /// <summary>The loaded scene's CameraFollow; throws naming it when there is none.</summary>
    public static CameraFollow Require() => instance ?? throw SceneObject.Missing(nameof(CameraFollow));

    /// <summary>Step of the catch-up move when the camera starts, per second of frame time.</summary>
    public const float StartStepPerSecond = 50f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => MoveTowardsTarget(StartStepPerSecond * Time.deltaTime);

    protected override void Update() => MoveTowardsTarget(speed * Time.deltaTime);

    /// <summary>Puts the camera on its target at once.</summary>
    public void SetPositionInstantly()
    {
        if (trackingObject == null) return;
        transform.position = Target();
    }

    private Vector3 Target()
    {
        var b = trackingObject!.position;
        return new Vector3(b.X + offset.X, transform.position.Y + offset.Y, b.Z + offset.Z);
    }

    private void MoveTowardsTarget(float step)
    {
        if (trackingObject == null) return;
        transform.position = MathUtil.MoveTowards(transform.position, Target(), step);
    }
}
