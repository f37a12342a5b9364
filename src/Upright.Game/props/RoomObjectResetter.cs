using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Puts a room prop back where the room was authored with it whenever the room is disabled.</summary>
public sealed class RoomObjectResetter : MonoBehaviour
{
    public bool resetPosition, resetRotation, resetBody;
    public Rigidbody? thisBody;
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;

    protected override void Awake()
    {
        initialPosition = transform.localPosition;
        initialRotation = transform.localRotation;
    }

    protected override void OnDisable()
    {
        if (resetPosition) transform.localPosition = initialPosition;
        if (resetRotation) transform.localRotation = initialRotation;
        if (resetBody && thisBody != null) thisBody.velocity = Vector3.Zero;
    }
}
