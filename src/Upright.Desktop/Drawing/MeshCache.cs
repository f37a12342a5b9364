/*
 * Keeps an uploaded copy of each engine mesh, keyed by that mesh. Get uploads on a miss or a
 * changed version and stamps the entry with the frame, which Sweep later reads to find stale ones.
 * A mesh that fails Upload's checks still gets an entry, with Valid false and Gpu unset, so Valid
 * must be checked before drawing.
 */
using System.Numerics;
using Upright.Engine;
using static Raylib_cs.Raylib;
using EngineMesh = Upright.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Upright.Desktop;

/// <summary>GPU copies of the game's meshes with their bounds, uploaded on first draw and again when the version changes.</summary>
public sealed unsafe class MeshCache : IDisposable
{
    public sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public bool Valid;
        public Vector3 Min, Max;
        public int LastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _meshes = new();
    private readonly Logger _log;

    public MeshCache(Logger log) => _log = log;

    public Entry Get(EngineMesh mesh, int frame)
    {
        if (_meshes.TryGetValue(mesh, out var e) && e.Version == mesh.version) { e.LastUsed = frame; return e; }
        // The outdated copy is freed here because replacing its entry below loses the only handle
        // to it.
        if (e is { Valid: true }) UnloadMesh(e.Gpu);
        e = Upload(mesh);
        e.LastUsed = frame;
        _meshes[mesh] = e;
        return e;
    }

    /// <summary>Frees meshes not drawn for <paramref name="maxAge"/> frames (objects of scenes that are gone).</summary>
    public void Sweep(int frame, int maxAge)
    {
        // With maxAge 100, an entry last used at frame 50 survives frame 150 and goes at 151.
        List<EngineMesh>? stale = null;
        foreach (var (mesh, e) in _meshes)
            if (frame - e.LastUsed > maxAge) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (var mesh in stale)
        {
            if (_meshes[mesh].Valid) UnloadMesh(_meshes[mesh].Gpu);
            _meshes.Remove(mesh);
        }
    }

    private Entry Upload(EngineMesh mesh)
    {
        // Storing the version even for a rejected mesh stops Get from retrying, and warning again,
        // every frame.
        var e = new Entry { Version = mesh.version };
        int vc = mesh.vertices.Length, tc = mesh.triangles.Length / 3;
        (e.Min, e.Max) = mesh.bounds;
        if (vc == 0 || tc == 0) return e;
        if (vc > ushort.MaxValue)
        {
            _log.Warning($"mesh '{mesh.name}' has {vc} vertices, more than 16-bit indices allow; not drawn");
            return e;
        }
        // The unsigned cast turns a negative index into a huge one, so one comparison checks both
        // ends.
        foreach (var i in mesh.triangles)
            if ((uint)i >= (uint)vc)
            {
                _log.Warning($"mesh '{mesh.name}' has a triangle index {i} outside its {vc} vertices; not drawn");
                return e;
            }

        var m = new RlMesh(vc, tc);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        mesh.vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        var normals = m.NormalsAs<Vector3>();
        if (mesh.normals.Length == vc) mesh.normals.AsSpan().CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uv = m.TexCoordsAs<Vector2>();
        if (mesh.uv.Length == vc) mesh.uv.AsSpan().CopyTo(uv);
        else uv.Clear();
        var idx = m.IndicesAs<ushort>();
        // Leftover indices are dropped: 7 make 2 triangles, so 6 are copied.
        for (int i = 0; i < tc * 3; i++) idx[i] = (ushort)mesh.triangles[i];
        // The upload writes the buffer ids into m, so Gpu is assigned only afterwards.
        UploadMesh(ref m, false);
        e.Gpu = m;
        e.Valid = true;
        return e;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) if (e.Valid) UnloadMesh(e.Gpu);
        _meshes.Clear();
    }
}
