using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Puts the parts of a prop together: meshes cached by size, shared materials, static colliders on the parts
/// the bottle can touch. Every part carries the prop's tag, since contacts report the touched part.
/// </summary>
public sealed class PropKit
{
    private readonly Dictionary<string, Mesh> _meshes = new();
    public ContentMaterials Materials { get; }

    public PropKit(ContentMaterials materials) => Materials = materials;

    public Mesh BoxMesh(Vector3 size) => Cached($"box{size.X:0.###}x{size.Y:0.###}x{size.Z:0.###}", () => MeshFactory.Box(size));
    public Mesh CylinderMesh(float radius, float height, int slices = 24) =>
        Cached($"cyl{radius:0.###}x{height:0.###}x{slices}", () => MeshFactory.Cylinder(radius, height, slices));
    public Mesh ConeMesh(float bottom, float top, float height, int slices = 24) =>
        Cached($"cone{bottom:0.###}x{top:0.###}x{height:0.###}x{slices}", () => MeshFactory.Cone(bottom, top, height, slices));
    public Mesh SphereMesh(float radius) => Cached($"sph{radius:0.###}", () => MeshFactory.Sphere(radius, 16, 10));

    public Mesh Cached(string key, Func<Mesh> make)
    {
        lock (_meshes)
        {
            if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
            return m;
        }
    }

    /// <summary>A drawn part at a local position (of its centre), optionally rotated (Euler degrees).</summary>
    public GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? euler = null)
    {
        var go = new GameObject(name, parent) { tag = parent.gameObject.tag, layer = parent.gameObject.layer };
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localEulerAngles = e;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    /// <summary>A box part given by its centre and size; <paramref name="solid"/> gives it a matching collider.</summary>
    public GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Material material, bool solid = false)
    {
        var go = Part(parent, name, BoxMesh(size), material, center);
        if (solid) go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A box part given by its floor-plan centre (x, z) and its bottom and top heights.</summary>
    public GameObject Slab(Transform parent, string name, float x, float z, float width, float depth, float bottom, float top, Material material, bool solid = false) =>
        Box(parent, name, new Vector3(x, (bottom + top) / 2f, z), new Vector3(width, top - bottom, depth), material, solid);

    /// <summary>An upright cylinder part standing on <paramref name="bottom"/>.</summary>
    public GameObject Cylinder(Transform parent, string name, float x, float z, float radius, float bottom, float top, Material material, bool solid = false, int slices = 24)
    {
        float h = top - bottom;
        var go = Part(parent, name, CylinderMesh(radius, h, slices), material, new Vector3(x, bottom + h / 2f, z));
        if (solid)
        {
            var c = go.AddComponent<CylinderCollider>();
            c.radius = radius; c.height = h;
        }
        return go;
    }

    /// <summary>A cylinder lying along X (a drum on its side, a pipe, a log), its crown at <paramref name="top"/>.</summary>
    public GameObject LyingCylinder(Transform parent, string name, float x, float z, float radius, float length, float top, Material material, bool solid = false)
    {
        var go = Part(parent, name, CylinderMesh(radius, length, 28), material, new Vector3(x, top - radius, z), new Vector3(0, 0, 90));
        if (solid)
        {
            var c = go.AddComponent<CylinderCollider>();
            c.radius = radius; c.height = length;
        }
        return go;
    }

    /// <summary>A triangular prism whose ridge runs along X at height <paramref name="height"/> over z = <paramref name="z"/>.</summary>
    public Mesh PrismMesh(float length, float baseDepth, float height) => Cached($"prism{length:0.###}x{baseDepth:0.###}x{height:0.###}", () =>
    {
        float hx = length / 2f, hz = baseDepth / 2f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        var centre = new Vector3(0, height / 3f, 0);
        // Faces are wound counter-clockwise seen from outside: flip any that face the inside.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(normal, (a + b + c + d) / 4f - centre) < 0) { (b, d) = (d, b); normal = -normal; }
            int i = v.Count;
            v.AddRange(new[] { a, b, c, d }); n.AddRange(new[] { normal, normal, normal, normal });
            uv.AddRange(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) });
            t.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        void Tri(Vector3 a, Vector3 b, Vector3 c)
        {
            var normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            if (Vector3.Dot(normal, (a + b + c) / 3f - centre) < 0) { (b, c) = (c, b); normal = -normal; }
            int i = v.Count;
            v.AddRange(new[] { a, b, c }); n.AddRange(new[] { normal, normal, normal });
            uv.AddRange(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0) });
            t.AddRange(new[] { i, i + 1, i + 2 });
        }
        var ridgeL = new Vector3(-hx, height, 0); var ridgeR = new Vector3(hx, height, 0);
        var frontL = new Vector3(-hx, 0, -hz); var frontR = new Vector3(hx, 0, -hz);
        var backL = new Vector3(-hx, 0, hz); var backR = new Vector3(hx, 0, hz);
        Quad(frontL, frontR, ridgeR, ridgeL);
        Quad(backR, backL, ridgeL, ridgeR);
        Quad(frontL, backL, backR, frontR);
        Tri(frontL, ridgeL, backL);
        Tri(frontR, backR, ridgeR);
        return new Mesh { name = "Prism", vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    });
}
