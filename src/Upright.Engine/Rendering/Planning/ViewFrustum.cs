// The view frustum: the volume the camera sees, used to leave out objects that cannot be on screen.
using System.Numerics;

namespace Upright.Engine;

/// <summary>The camera's view volume as six inward-facing planes, for skipping objects that cannot be seen.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector4[] _planes; // (normal, d): inside when dot(normal, p) + d >= 0

    private ViewFrustum(Vector4[] planes) => _planes = planes;

    public bool IsSet => _planes != null;

    /// <param name="fovYDegrees">Vertical field of view.</param>
    /// <param name="aspect">Width over height.</param>
    public static ViewFrustum Perspective(Vector3 eye, Vector3 forward, Vector3 up, float fovYDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f)); // right in a left-handed, +Y-up world
        var u = Vector3.Cross(f, r);
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f), tanX = tanY * aspect;
        Vector4 Through(Vector3 n) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, eye)); }
        return new ViewFrustum(new[]
        {
            new Vector4(f, -Vector3.Dot(f, eye + f * near)),
            new Vector4(-f, Vector3.Dot(f, eye + f * far)),
            Through(f * tanX + r), // left plane: normal points right-and-forward
            Through(f * tanX - r),
            Through(f * tanY + u),
            Through(f * tanY - u),
        });
    }

    /// <summary>False only when the sphere lies wholly outside one plane.</summary>
    public bool MayContain(Vector3 centre, float radius)
    {
        if (_planes == null) return true;
        foreach (var p in _planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }
}
