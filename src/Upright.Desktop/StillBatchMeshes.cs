/*
 * Keeps uploaded meshes that match the planner's current batches. Sync compares version numbers
 * and, when they differ, unloads everything, merges each batch into chunks and uploads them. Sync
 * and Dispose both call raylib's mesh functions, so they need the open window's graphics context.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Upright.Desktop;

/// <summary>GPU copies of the planner's batches, rebuilt when it regroups.</summary>
public sealed unsafe class StillBatchMeshes : IDisposable
{
    private readonly List<(StillBatch batch, List<RlMesh> meshes)> _uploaded = new();
    private int _version = -1;

    /// <summary>
    /// Meshes taken from here are unloaded by the next Sync that sees a new version, so don't hold
    /// on to them.
    /// </summary>
    public IReadOnlyList<(StillBatch batch, List<RlMesh> meshes)> Uploaded => _uploaded;

    public void Sync(StillBatchPlanner planner)
    {
        if (planner.Version == _version) return;
        _version = planner.Version;
        Unload();
        foreach (var batch in planner.Batches)
        {
            var meshes = new List<RlMesh>();
            foreach (var chunk in MergedGeometry.Build(batch.Items)) meshes.Add(Upload(chunk));
            _uploaded.Add((batch, meshes));
        }
    }

    private static RlMesh Upload(GeometryChunk chunk)
    {
        // Three indices make a triangle, so 300 indices give 100.
        var m = new RlMesh(chunk.Positions.Count, chunk.Indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocTangents(); m.AllocIndices();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Positions).CopyTo(m.VerticesAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Normals).CopyTo(m.NormalsAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Uvs).CopyTo(m.TexCoordsAs<Vector2>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Colors).CopyTo(m.ColorsAs<uint>());
        // The lit shaders read per-vertex glow from the tangent slot, which nothing else here uses.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Emission).CopyTo(m.TangentsAs<Vector4>());
        // Indices are 16-bit, so a chunk can address vertices 0 to 65535 at most.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Indices).CopyTo(m.IndicesAs<ushort>());
        // Fills in the GPU buffer ids in m, so m is returned only afterwards; false asks for
        // static buffers.
        UploadMesh(ref m, false);
        return m;
    }

    private void Unload()
    {
        foreach (var (_, meshes) in _uploaded)
            foreach (var m in meshes) UnloadMesh(m);
        _uploaded.Clear();
    }

    public void Dispose() => Unload();
}
