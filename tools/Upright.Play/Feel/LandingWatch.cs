using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Play.Feel;

/// <summary>
/// Sits on the bottle beside its controller and names the surface of every landing the controller accepts, so two
/// runs of one level can tell whether they came down on the same piece of furniture. A surface is named by its
/// room's place in the course and its path of child indices inside that room, which is the same in every build.
/// </summary>
public sealed class LandingWatch : MonoBehaviour
{
    public BottleControl bottle = null!;
    private int _frameNoted = -1;

    /// <summary>The surface of the latest landing off the floor, its width along the course, and its frame count.</summary>
    public string? Surface { get; private set; }
    public float SurfaceWidth { get; private set; }
    /// <summary>Whether the surface has a body of its own (it slides, lifts or tips) or has moved since the landing
    /// (a skateboard rides off): it does not hold still.</summary>
    public bool SurfaceMoves => _hasBody || (_surface != null && Vector3.Distance(_surface.position, _landedAt) > 1e-3f);

    /// <summary>The collider's transform of the latest landing off the floor.</summary>
    public Transform? SurfaceTransform => _surface;

    /// <summary>The surface's extent along the course at the latest landing.</summary>
    public (float min, float max) SurfaceSpan { get; private set; }

    private bool _hasBody;
    private Transform? _surface;
    private Vector3 _landedAt;
    private Quaternion _turnAtLanding = Quaternion.Identity;

    /// <summary>Degrees the surface has turned about the course's axis since the landing (a tipping shelf).</summary>
    public float SurfaceTurn
    {
        get
        {
            if (_surface == null) return 0f;
            var q = _surface.rotation * Quaternion.Inverse(_turnAtLanding);
            return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
    }
    public event Action<string>? Landed;

    // Delivered after the controller's own handler for the same contact: a landing it accepted carries this frame.
    protected override void OnCollisionEnter(Collision c)
    {
        int frame = Time.frameCount;
        if (bottle.lastCollideFrame != frame || _frameNoted == frame || c.gameObject.name == "Floor") return;
        _frameNoted = frame;
        Surface = PathOf(c.collider.transform);
        SurfaceWidth = WidthOf(c.collider);
        SurfaceSpan = SpanOf(c.collider);
        _hasBody = c.collider.attachedRigidbody != null;
        _surface = c.collider.transform;
        _landedAt = _surface.position;
        _turnAtLanding = _surface.rotation;
        Landed?.Invoke(Surface);
    }

    public static string PathOf(Transform t)
    {
        var rooms = WorldControl.Require().Rooms;
        var parts = new List<string>();
        for (var at = t; at != null; at = at.parent)
        {
            var room = at.gameObject.GetComponent<RoomDef>();
            if (room != null)
            {
                parts.Add("room" + rooms.IndexOf(room));
                break;
            }
            parts.Add(at.GetSiblingIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Where a collider begins and ends along the course (world X); unbounded for shapes not measured here.</summary>
    public static (float min, float max) SpanOf(Collider c) =>
        SupportSpan.Of(c) ?? (float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>The collider's extent along the course (X), the room a bottle has to aim into.</summary>
    public static float WidthOf(Collider c)
    {
        var s = Vector3.Abs(c.transform.lossyScale);
        return c switch
        {
            BoxCollider b => b.size.X * s.X,
            CylinderCollider y => 2f * y.radius * s.X,
            CapsuleCollider y => 2f * y.radius * s.X,
            SphereCollider y => 2f * y.radius * s.X,
            _ => float.NaN,
        };
    }
}
