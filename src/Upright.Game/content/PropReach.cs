using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The stretch along the course (block-local x) that a built prop covers: its drawn parts, where its sliders and
/// skateboards travel, and the circle its tipping parts may turn through. Set dressing stays out of it.
/// </summary>
public static class PropReach
{
    public static (float min, float max) Of(GameObject prop)
    {
        var block = prop.transform.parent;
        var span = Drawn(prop.transform, block);

        foreach (var slider in prop.GetComponentsInChildren<SliderMover>(true))
        {
            var (axis, from, to) = slider.Travel;
            if (MathF.Abs(axis.X) < 1e-4f) continue; // lifts only move up and down
            var part = Drawn(slider.transform, block);
            float parentX = Local(block, slider.transform.parent?.position ?? Vector3.Zero).X;
            float now = Local(block, slider.transform.position).X;
            foreach (var offset in new[] { from, to })
                span = Union(span, Shift(part, parentX + axis.X * offset - now));
        }

        foreach (var ride in prop.GetComponentsInChildren<SkateboardMover>(true))
        {
            if (ride.thisTransform == null || ride.destination == null) continue;
            var board = Drawn(ride.thisTransform, block);
            span = Union(span, Shift(board, Local(block, ride.destination.position).X - Local(block, ride.thisTransform.position).X));
        }

        foreach (var pivot in TippingPivots(prop))
        {
            // Whatever way it turns, no part gets further from its pivot than it is now.
            var centre = Local(block, pivot.position);
            float radius = 0f;
            foreach (var corner in Corners(pivot, block)) radius = MathF.Max(radius, Vector2.Distance(new(corner.X, corner.Y), new(centre.X, centre.Y)));
            span = Union(span, (centre.X - radius, centre.X + radius));
        }
        return span;
    }

    private static IEnumerable<Transform> TippingPivots(GameObject prop)
    {
        foreach (var shelf in prop.GetComponentsInChildren<BreakRightMover>(true)) yield return shelf.transform;
        foreach (var chair in prop.GetComponentsInChildren<FaillingChair>(true)) yield return chair.transform;
    }

    /// <summary>The x extent of every mesh under <paramref name="root"/>, in the block's space.</summary>
    private static (float min, float max) Drawn(Transform root, Transform? block)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var corner in Corners(root, block))
        {
            min = MathF.Min(min, corner.X);
            max = MathF.Max(max, corner.X);
        }
        if (min > max)
        {
            float x = Local(block, root.position).X;
            return (x, x);
        }
        return (min, max);
    }

    private static IEnumerable<Vector3> Corners(Transform root, Transform? block)
    {
        foreach (var filter in root.gameObject.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.sharedMesh is not { } mesh) continue;
            var (lo, hi) = mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                yield return Local(block, filter.transform.TransformPoint(c));
            }
        }
    }

    private static Vector3 Local(Transform? block, Vector3 world) => block != null ? block.InverseTransformPoint(world) : world;

    private static (float, float) Shift((float min, float max) s, float dx) => (s.min + dx, s.max + dx);

    private static (float, float) Union((float min, float max) a, (float min, float max) b) => (MathF.Min(a.min, b.min), MathF.Max(a.max, b.max));
}
