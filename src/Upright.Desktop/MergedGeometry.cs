using System.Numerics;
using Upright.Engine;

namespace Upright.Desktop;

/// <summary>One drawable piece of merged geometry in world space, small enough for 16-bit indices.</summary>
public sealed class GeometryChunk
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>RGBA bytes, one per vertex: the material colour of the draw the vertex came from.</summary>
    public List<uint> Colors { get; } = new();
    /// <summary>Glow per vertex (rgb; w unused), so draws that differ only in glow share a batch.</summary>
    public List<Vector4> Emission { get; } = new();
    public List<ushort> Indices { get; } = new();
}

/// <summary>Bakes draws into world-space chunks: positions and normals transformed, colour and glow stored per vertex.</summary>
public static class MergedGeometry
{
    public const int MaxVertices = ushort.MaxValue + 1;

    public static List<GeometryChunk> Build(IEnumerable<DrawItem> items)
    {
        var chunks = new List<GeometryChunk>();
        GeometryChunk? chunk = null;
        foreach (var item in items)
        {
            var mesh = item.Mesh;
            int vc = mesh.vertices.Length;
            if (vc == 0 || vc > MaxVertices || !IndicesValid(mesh.triangles, vc)) continue;
            if (chunk == null || chunk.Positions.Count + vc > MaxVertices) chunks.Add(chunk = new GeometryChunk());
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

    /// <summary>The colour as the four bytes raylib reads per vertex (R first in memory).</summary>
    public static uint Pack(Color c)
    {
        var rl = c.ToRl();
        return rl.R | (uint)rl.G << 8 | (uint)rl.B << 16 | (uint)rl.A << 24;
    }
}
