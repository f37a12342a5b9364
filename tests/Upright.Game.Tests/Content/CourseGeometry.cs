using System.Numerics;
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

/// <summary>A solid box of a block where the bottle travels (z = 0), in block coordinates.</summary>
public sealed record SolidRect(float minX, float maxX, float minY, float maxY, string tag, string path, GameObject owner)
{
    public SolidRect Shift(float dx) => this with { minX = minX + dx, maxX = maxX + dx };
    public bool Covers(float x) => x >= minX && x <= maxX;
    public override string ToString() => $"{path} [{minX:0.00}..{maxX:0.00}] top {maxY:0.00}";
}

/// <summary>Reads the solid parts of a block template that cross the bottle's plane.</summary>
public static class CourseGeometry
{
    public const float BottleRadius = 0.15f;

    public static List<SolidRect> Solids(GameObject block)
    {
        var list = new List<SolidRect>();
        foreach (var c in block.GetComponentsInChildren<Collider>(true))
        {
            if (c.isTrigger || c.gameObject.name == "Floor") continue;
            var (min, max) = WorldBounds(c, block.transform);
            if (max.Z < -BottleRadius || min.Z > BottleRadius) continue;
            list.Add(new SolidRect(min.X, max.X, min.Y, max.Y, c.gameObject.tag, PathOf(c.transform, block.transform), c.gameObject));
        }
        return list.OrderBy(r => r.minX).ToList();
    }

    public static (Vector3 min, Vector3 max) WorldBounds(Collider c, Transform relativeTo)
    {
        Vector3 half = c switch
        {
            BoxCollider b => b.size / 2,
            CylinderCollider y => new Vector3(y.radius, y.height / 2, y.radius),
            CapsuleCollider p => new Vector3(p.radius, p.height / 2, p.radius),
            SphereCollider s => new Vector3(s.radius),
            _ => Vector3.Zero,
        };
        var m = c.transform.localToWorldMatrix;
        Matrix4x4.Invert(relativeTo.localToWorldMatrix, out var inv);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = c.center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(Vector3.Transform(corner, m), inv);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>The top the bottle stands on at x when dropped from height y (the highest solid top under it, at most y).</summary>
    public static SolidRect? SurfaceUnder(IEnumerable<SolidRect> solids, float x, float y) =>
        solids.Where(r => r.Covers(x) && r.maxY <= y + 1e-3f).OrderByDescending(r => r.maxY).FirstOrDefault();

    public static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (var c = t; c != null && c != root; c = c.parent) parts.Add(c.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// Blocks whose props move, launch or push the bottle: a still picture of their tops says little about their
    /// hops, so the recorded replays play them instead.
    /// </summary>
    public static bool HasActiveProps(GameObject block) =>
        block.GetComponentsInChildren<Component>(true).Any(c => c is GenericInteractive or FaillingChair or SkateboardMover or DeskFanBlow)
        || block.GetComponentsInChildren<Collider>(true).Any(c => c.CompareTag(mashroomJump.MushroomTag) || c.CompareTag(ToasterKick.ToasterTag));

    public static RoomDef Def(GameObject block) => block.GetComponent<RoomDef>()!;
    public static float Length(GameObject block) => Def(block).endPoint.localPosition.X - Def(block).startPoint.localPosition.X;
}
