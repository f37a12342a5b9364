using System.Numerics;

namespace Upright.Engine;

/// <summary>Triangle mesh data (positions, normals, texture coordinates, indices); uploaded by the drawing backend on first use.</summary>
[SharedOnCopy]
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Three indices per triangle, counter-clockwise seen from outside.</summary>
    public int[] triangles = Array.Empty<int>();
    /// <summary>Backend-owned handle (an uploaded model), created on first draw.</summary>
    internal object? nativeHandle;
    /// <summary>Bumped when the data changes so the backend uploads it again.</summary>
    public int version;

    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = vertices[0]; var max = vertices[0];
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    public override string ToString() => $"Mesh({name}, {vertices.Length} vertices)";
}
