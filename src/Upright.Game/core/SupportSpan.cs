using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>Where a surface the bottle stands on begins and ends along the course (world X).</summary>
public static class SupportSpan
{
    /// <summary>The collider's extent along X; null for shapes that are not measured here.</summary>
    public static (float min, float max)? Of(Collider c)
    {
        var t = c.transform;
        switch (c)
        {
            case BoxCollider b:
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = 0; i < 8; i++)
                {
                    var corner = b.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * b.size;
                    float x = t.TransformPoint(corner).X;
                    lo = MathF.Min(lo, x);
                    hi = MathF.Max(hi, x);
                }
                return (lo, hi);
            case CylinderCollider y:
                float cx = t.TransformPoint(y.center).X, r = y.radius * MathF.Abs(t.lossyScale.X);
                return (cx - r, cx + r);
            default:
                return null;
        }
    }
}
