/*
 * Builds vertex, normal, texture-coordinate and index lists and returns a new Mesh from each call.
 * The box is put together from six separate faces; the other shapes only prepare a profile of
 * (radius, height) points, which Lathe turns into rings of vertices joined by strips of triangles.
 * Triangles wind counter-clockwise seen from outside, and texture v falls from 1 at the bottom of
 * a side to 0 at its top.
 */
using System.Numerics;

namespace Upright.Engine;

/// <summary>Generated meshes: box, cylinder, sphere, capsule and solids of revolution (bottles, lamp shades, pots).</summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        // n points out of the face and u, v lie in it; u × v must equal n, or the triangles face
        // inward. Each face adds its own four vertices because a shared corner could not carry
        // three flat normals.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            // With size (2, 4, 6), h is (1, 2, 3), and the +X face gets c = (1, 0, 0), hu = (0, 0,
            // -3), hv = (0, 2, 0).
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * Vector3.One);
            var hu = u * Vector3.Dot(Vector3.Abs(u), h); var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.Add(c - hu - hv); verts.Add(c + hu - hv); verts.Add(c + hu + hv); verts.Add(c - hu + hv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0)); uvs.Add(new(0, 0));
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh { name = name, vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>A capped cylinder along Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int slices = 24, string name = "Cylinder") =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(radius, -height / 2), new Vector2(radius, height / 2), new Vector2(0, height / 2) },
            slices, name, hardEdges: true);

    /// <summary>A cone or truncated cone along Y, centred on the origin.</summary>
    public static Mesh Cone(float bottomRadius, float topRadius, float height, int slices = 24, string name = "Cone") =>
        Lathe(new[] { new Vector2(0, -height / 2), new Vector2(bottomRadius, -height / 2), new Vector2(topRadius, height / 2), new Vector2(0, height / 2) },
            slices, name, hardEdges: true);

    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16, string name = "Sphere")
    {
        var profile = new Vector2[stacks + 1];
        for (int i = 0; i <= stacks; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / stacks;
            profile[i] = new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }
        // The cosine of a rounded π/2 is not exactly 0, so both poles are set on the axis to close
        // the solid.
        profile[0].X = 0; profile[stacks].X = 0;
        return Lathe(profile, slices, name);
    }

    /// <summary>A capsule along Y; <paramref name="height"/> includes both caps.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 24, int capStacks = 8, string name = "Capsule")
    {
        // A height below twice the radius leaves no straight part: half is 0 and the result is a
        // full sphere, taller than asked.
        float half = Math.Max(0f, height / 2 - radius);
        var profile = new List<Vector2>();
        for (int i = 0; i <= capStacks; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capStacks;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius - half));
        }
        // The equator enters the profile a second time, now at +half; the segment between the two
        // copies is the straight side.
        for (int i = 0; i <= capStacks; i++)
        {
            float a = MathF.PI / 2 * i / capStacks;
            profile.Add(new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius + half));
        }
        var arr = profile.ToArray(); arr[0].X = 0; arr[^1].X = 0;
        return Lathe(arr, slices, name);
    }

    /// <summary>
    /// Revolves a profile of (radius, height) points, bottom to top, around the Y axis. Points with radius 0 close
    /// the solid. With <paramref name="hardEdges"/> every profile segment gets its own flat normal (cylinders, cans);
    /// otherwise normals are smoothed between segments (bottles, vases).
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int slices = 32, string name = "Lathe", bool hardEdges = false)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        float totalLen = 0; for (int i = 1; i < profile.Count; i++) totalLen += Vector2.Distance(profile[i - 1], profile[i]);

        Vector2 SegNormal(int i) // outward 2D normal of segment i -> i+1
        {
            var d = profile[i + 1] - profile[i];
            // A quarter turn clockwise: going up, (0, 1) gives (1, 0), away from the axis; a
            // bottom cap, (1, 0), gives (0, -1). A profile listed top to bottom would get inward
            // normals.
            var n = new Vector2(d.Y, -d.X);
            // Coinciding points, such as the doubled equator of a capsule without a straight part,
            // have no direction; normalising zero would give NaN, so they count as a vertical
            // wall.
            return n.LengthSquared() < 1e-12f ? new Vector2(1, 0) : Vector2.Normalize(n);
        }

        void Ring(Vector2 p, Vector2 n2, float v)
        {
            // One vertex more than slices: the last repeats the first position with u = 1, so the
            // texture does not run backwards across the final quad.
            for (int s = 0; s <= slices; s++)
            {
                float a = 2 * MathF.PI * s / slices;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                verts.Add(new Vector3(p.X * c, p.Y, p.X * sn));
                norms.Add(Vector3.Normalize(new Vector3(n2.X * c, n2.Y, n2.X * sn)));
                uvs.Add(new Vector2(s / (float)slices, 1f - v));
            }
        }

        void Strip(int ringA, int ringB)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = ringA + s, b = ringA + s + 1, c = ringB + s, d = ringB + s + 1;
                // counter-clockwise seen from outside
                tris.AddRange(new[] { a, c, d, a, d, b });
            }
        }

        float run = 0;
        if (hardEdges)
        {
            for (int i = 0; i < profile.Count - 1; i++)
            {
                var n = SegNormal(i);
                // For a cylinder of radius 1 and height 2 the profile is 1 + 2 + 1 = 4 long, so
                // its side runs from v0 = 0.25 to v1 = 0.75.
                float v0 = run / totalLen; run += Vector2.Distance(profile[i], profile[i + 1]); float v1 = run / totalLen;
                int r0 = verts.Count; Ring(profile[i], n, v0);
                int r1 = verts.Count; Ring(profile[i + 1], n, v1);
                Strip(r0, r1);
            }
        }
        else
        {
            int prev = -1;
            for (int i = 0; i < profile.Count; i++)
            {
                // An inner point blends the normals of its two segments equally, whatever their
                // lengths. Its single ring then serves the strips below and above it, which is
                // what makes the shading smooth.
                Vector2 n = i == 0 ? SegNormal(0) : i == profile.Count - 1 ? SegNormal(i - 1) : Vector2.Normalize(SegNormal(i - 1) + SegNormal(i));
                if (i > 0) run += Vector2.Distance(profile[i - 1], profile[i]);
                int r = verts.Count; Ring(profile[i], n, run / totalLen);
                if (prev >= 0) Strip(prev, r);
                prev = r;
            }
        }
        return new Mesh { name = name, vertices = verts.ToArray(), normals = norms.ToArray(), uv = uvs.ToArray(), triangles = tris.ToArray() };
    }
}
