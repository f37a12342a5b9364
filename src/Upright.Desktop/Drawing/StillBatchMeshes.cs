// The GPU side of still batches: each batch's merged geometry uploaded as meshes, rebuilt when the planner regroups.
using System.Numerics;
using Upright.Engine;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Upright.Desktop;

/// <summary>A merged chunk on the GPU with the world box it covers.</summary>
public readonly record struct UploadedChunk(RlMesh Mesh, Vector3 BoundsMin, Vector3 BoundsMax);

/// <summary>GPU copies of the planner's batches, rebuilt when it regroups.</summary>
public sealed unsafe class StillBatchMeshes : IDisposable
{
    private readonly List<(StillBatch batch, List<UploadedChunk> chunks)> _uploaded = new();
    private int _version = -1;
    // The merged geometry is copied to the GPU and not needed after; its chunks are kept for the next level's merge,
    // whose lists would otherwise be made anew, large enough to go to the large-object heap, at every scene load.
    private readonly Stack<GeometryChunk> _spare = new();
    private readonly List<GeometryChunk> _built = new();
    private readonly Func<GeometryChunk> _take;

    public StillBatchMeshes() => _take = () => _spare.Count > 0 ? _spare.Pop().Reset() : new GeometryChunk();

    public IReadOnlyList<(StillBatch batch, List<UploadedChunk> chunks)> Uploaded => _uploaded;

    public void Sync(StillBatchPlanner planner)
    {
        if (planner.Version == _version) return;
        _version = planner.Version;
        Unload();
        foreach (var batch in planner.Batches)
        {
            var chunks = new List<UploadedChunk>();
            foreach (var chunk in MergedGeometry.Build(batch.Items, newChunk: _take))
            {
                chunks.Add(new UploadedChunk(Upload(chunk), chunk.BoundsMin, chunk.BoundsMax));
                _built.Add(chunk);
            }
            _uploaded.Add((batch, chunks));
        }
        foreach (var chunk in _built) _spare.Push(chunk);
        _built.Clear();
    }

    private static RlMesh Upload(GeometryChunk chunk)
    {
        var m = new RlMesh(chunk.Positions.Count, chunk.Indices.Count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors(); m.AllocTangents(); m.AllocIndices();
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Positions).CopyTo(m.VerticesAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Normals).CopyTo(m.NormalsAs<Vector3>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Uvs).CopyTo(m.TexCoordsAs<Vector2>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Colors).CopyTo(m.ColorsAs<uint>());
        // The lit shaders read per-vertex glow from the tangent slot, which nothing else here uses.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Emission).CopyTo(m.TangentsAs<Vector4>());
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunk.Indices).CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        return m;
    }

    private void Unload()
    {
        foreach (var (_, chunks) in _uploaded)
            foreach (var c in chunks) UnloadMesh(c.Mesh);
        _uploaded.Clear();
    }

    public void Dispose() => Unload();
}
