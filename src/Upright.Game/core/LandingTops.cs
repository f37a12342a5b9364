using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The tops the bottle can land on next, read from the course's own solid shapes: for each piece of furniture in the
/// bottle's lane, from the one it stands on to two one-kick hops ahead, the highest top and where along the course
/// it lies. For checks of what the camera shows (a window's report), not for play.
/// </summary>
public static class LandingTops
{
    /// <summary>Two one-kick hops (2.23 each) and a little more: the next landing and the one after.</summary>
    public const float Reach = 4.6f;
    /// <summary>Tops lower than this are the floor.</summary>
    private const float FloorTop = 0.05f;

    /// <summary>World points (centre of the top's span along the course, its height, the lane) ahead of <paramref name="fromX"/>.</summary>
    public static List<Vector3> Ahead(float fromX)
    {
        var best = new Dictionary<GameObject, (float top, float x0, float x1)>();
        foreach (var c in Objects.FindObjectsOfType<Collider>())
        {
            if (c.isDestroyed || !c.isActiveAndEnabled || c.isTrigger || c.GetComponentInParent<BottleControl>() != null) continue;
            if (PieceOf(c) is not { } piece || Bounds(c) is not var (min, max)) continue;
            if (min.Z > 0f || max.Z < 0f || max.Y < FloorTop) continue; // out of the lane, or the floor
            if (max.X < fromX - 0.2f || min.X > fromX + Reach) continue;
            if (!best.TryGetValue(piece, out var b) || max.Y > b.top) best[piece] = (max.Y, min.X, max.X);
        }
        return best.Values.OrderBy(b => b.x0).Select(b => new Vector3((b.x0 + b.x1) / 2f, b.top, 0f)).ToList();
    }

    /// <summary>The piece of a room a shape belongs to: the object right under the room block.</summary>
    private static GameObject? PieceOf(Collider c)
    {
        for (var t = c.transform; t.parent != null; t = t.parent)
            if (t.parent.gameObject.GetComponent<RoomDef>() != null) return t.gameObject;
        return null;
    }

    /// <summary>The world box around a box or upright cylinder shape (the shapes furniture is built from).</summary>
    private static (Vector3 min, Vector3 max)? Bounds(Collider c)
    {
        Vector3 half = c switch
        {
            BoxCollider b => b.size / 2f,
            CylinderCollider y => new Vector3(y.radius, y.height / 2f, y.radius),
            _ => Vector3.Zero,
        };
        if (half == Vector3.Zero) return null;
        var m = c.transform.localToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
