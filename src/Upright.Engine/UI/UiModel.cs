using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// A 3D mesh drawn inside its rectangle (a shop tile's bottle): the mesh is fitted to the rectangle's height,
/// lit from the front and turned by <see cref="rotation"/>. Like every graphic it blocks presses unless it opts out.
/// </summary>
public sealed class UiModel : Graphic
{
    public Mesh? mesh;
    public Material? material;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>Share of the rectangle's height the mesh fills.</summary>
    public float fill = 0.85f;
}
