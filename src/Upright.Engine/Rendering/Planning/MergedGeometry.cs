// Merged geometry: a still batch's draws baked into world-space vertex lists, split into chunks that fit 16-bit indices.
using System.Numerics;

namespace Upright.Engine;

/// <summary>One drawable piece of merged geometry in world space, small enough for 16-bit indices.</summary>
public sealed class GeometryChunk
{
    /// <summary>World box around the draws baked into the chunk, for skipping chunks out of view.</summary>
    public Vector3 BoundsMin { get; private set; } = new(float.MaxValue);
    public Vector3 BoundsMax { get; private set; } = new(float.MinValue);

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>RGBA bytes, one per vertex: the material colour of the draw the vertex came from.</summary>
    public List<uint> Colors { get; } = new();
    /// <summary>Glow per vertex (rgb; w unused), so draws that differ only in glow share a batch.</summary>
    public List<Vector4> Emission { get; } = new();
    public List<ushort> Indices { get; } = new();

    /// <summary>Whether a draw's box keeps the chunk within <paramref name="maxExtent"/> on every axis (always true when empty).</summary>
    public bool Fits(in DrawItem item, float maxExtent)
    {
        if (Positions.Count == 0) return true;
        var size = Vector3.Max(BoundsMax, item.BoundsMax) - Vector3.Min(BoundsMin, item.BoundsMin);
        return size.X <= maxExtent && size.Y <= maxExtent && size.Z <= maxExtent;
    }

    /// <summary>Empties the chunk for another build, keeping its lists' room (a level's chunks run to large arrays).</summary>
    public GeometryChunk Reset()
    {
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
        Positions.Clear(); Normals.Clear(); Uvs.Clear(); Colors.Clear(); Emission.Clear(); Indices.Clear();
        return this;
    }

    public void Enclose(in DrawItem item)
    {
        BoundsMin = Vector3.Min(BoundsMin, item.BoundsMin);
        BoundsMax = Vector3.Max(BoundsMax, item.BoundsMax);
    }
}

/// <summary>
/// Bakes draws into world-space chunks: positions and normals transformed, colour and glow stored per vertex. A chunk
/// also ends where its next draw would stretch it past <see cref="MaxChunkExtent"/>, so the parts of a course out of
/// view can be skipped whole (software GL shades and clips every vertex it is handed); draws keep their order, so
/// what is drawn over what does not change.
/// </summary>
public static class MergedGeometry
{
    public const int MaxVertices = ushort.MaxValue + 1;
    /// <summary>Metres a chunk may span on any axis unless a single draw is larger.</summary>
    public const float MaxChunkExtent = 8f;

    /// <param name="newChunk">Where each chunk comes from (an empty one): a caller that builds again and again can
    /// hand back the chunks of its last build, so their large lists are not made anew every time.</param>
    public static List<GeometryChunk> Build(IEnumerable<DrawItem> items, float maxExtent = MaxChunkExtent, Func<GeometryChunk>? newChunk = null)
    {
        var chunks = new List<GeometryChunk>();
        GeometryChunk? chunk = null;
        foreach (var item in items)
        {
            var mesh = item.Mesh;
            int vc = mesh.vertices.Length;
            if (vc == 0 || vc > MaxVertices || !IndicesValid(mesh.triangles, vc)) continue;
            if (chunk == null || chunk.Positions.Count + vc > MaxVertices || !chunk.Fits(item, maxExtent)) chunks.Add(chunk = newChunk?.Invoke() ?? new GeometryChunk());
            chunk.Enclose(item);
            var m = item.Material;
            var glow = m.unlit ? Vector4.Zero : new Vector4(m.emission.r, m.emission.g, m.emission.b, 0f);
            Append(chunk, mesh, item.World, Pack(m.color), glow);
        }
        return chunks;
    }

    private static bool IndicesValid(int[] triangles, int vertexCount)
    {
        if (triangles.Length < 3) return false;
        foreach (var i in triangles) if ((uint)i >= (uint)vertexCount) return false;
        return true;
    }

    private static void Append(GeometryChunk chunk, Mesh mesh, Matrix4x4 world, uint color, Vector4 glow)
    {
        int first = chunk.Positions.Count, vc = mesh.vertices.Length;
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular to their faces.
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        bool hasNormals = mesh.normals.Length == vc, hasUv = mesh.uv.Length == vc;
        for (int i = 0; i < vc; i++)
        {
            chunk.Positions.Add(Vector3.Transform(mesh.vertices[i], world));
            var n = Vector3.TransformNormal(hasNormals ? mesh.normals[i] : Vector3.UnitY, normalMatrix);
            float len = n.Length();
            chunk.Normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            chunk.Uvs.Add(hasUv ? mesh.uv[i] : Vector2.Zero);
            chunk.Colors.Add(color);
            chunk.Emission.Add(glow);
        }
        int usable = mesh.triangles.Length - mesh.triangles.Length % 3;
        for (int i = 0; i < usable; i++) chunk.Indices.Add((ushort)(first + mesh.triangles[i]));
    }

    /// <summary>The colour as four bytes per vertex, R first in memory, as GPU vertex colours are read.</summary>
    public static uint Pack(Color c) =>
        Color.ToByte(c.r) | (uint)Color.ToByte(c.g) << 8 | (uint)Color.ToByte(c.b) << 16 | (uint)Color.ToByte(c.a) << 24;
}
