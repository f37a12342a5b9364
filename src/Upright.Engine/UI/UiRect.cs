/*
 * Stores only a corner and a size, from which edges and centre are computed on each read, so
 * moving a rectangle yields a new value.
 */
using System.Numerics;

namespace Upright.Engine;

/// <summary>An axis-aligned rectangle: x, y is the lower-left corner in canvas units (y up).</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(xMax, yMax);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    /// <summary>
    /// Corners are not reordered: min.X 10 with max.X 4 gives width -6, and Contains then rejects
    /// every point.
    /// </summary>
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    public UiRect Offset(Vector2 by) => new(x + by.X, y + by.Y, width, height);
}
