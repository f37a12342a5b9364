using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The distance meter's pictures for stages 0 to 6: a star and a bottle that fill from the bottom and brighten
/// as the bottle nears the finish. Drawn into pixels with 4×4 supersampling for smooth edges.
/// </summary>
public static class MeterSprites
{
    public const int Stages = 7, Size = 128;
    private const int Sub = 4;

    private static readonly Color Outline = Color.FromHex("#3A3A4A");
    private static readonly Color Empty = Color.FromHex("#D8DCE3");

    public static Sprite[] Stars() => Enumerable.Range(0, Stages).Select(k =>
        Draw($"meter_star_{k}", k, InsideStar, Color.Lerp(Color.FromHex("#F2B705"), Color.FromHex("#FFE45C"), k / 6f), 0.06f, 0.98f)).ToArray();

    public static Sprite[] Bottles() => Enumerable.Range(0, Stages).Select(k =>
        Draw($"meter_bottle_{k}", k, InsideBottle, Color.Lerp(Color.FromHex("#2E86DE"), Color.FromHex("#48DBFB"), k / 6f), 0.2f, 0.94f)).ToArray();

    private delegate bool Shape(float x, float y, float inset);

    /// <summary>Draws a shape outlined, filled up to stage/6 of its height (top..bottom in unit coordinates) with the fill colour.</summary>
    private static Sprite Draw(string name, int stage, Shape inside, Color fill, float top, float bottom)
    {
        var tex = new Texture2D(Size, Size, name);
        float level = bottom - (bottom - top) * stage / 6f;
        const float border = 0.035f;
        for (int py = 0; py < Size; py++)
            for (int px = 0; px < Size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Sub) / Size, y = (py + (sy + 0.5f) / Sub) / Size;
                        if (!inside(x, y, 0f)) continue;
                        var c = !inside(x, y, border) ? Outline : y >= level ? fill : Empty;
                        r += c.r; g += c.g; b += c.b; a += 1f;
                    }
                const float n = Sub * Sub;
                // Premultiplied sums: colour is the average over covered samples, alpha the coverage.
                tex.SetPixel(px, py, a == 0 ? Color.clear : new Color(r / a, g / a, b / a, a / n));
            }
        tex.Apply();
        return new Sprite(tex, name);
    }

    private static bool InsideStar(float x, float y, float inset)
    {
        const float cx = 0.5f, cy = 0.53f;
        float outer = 0.46f - inset * 1.6f, inner = 0.19f - inset * 0.8f;
        if (outer <= 0 || inner <= 0) return false;
        // Ray cast against the ten corners of the star, point up.
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = Corner(i, cx, cy, outer, inner);
            var (xj, yj) = Corner(j, cx, cy, outer, inner);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static (float, float) Corner(int i, float cx, float cy, float outer, float inner)
    {
        float a = -MathF.PI / 2 + i * MathF.PI / 5, rad = i % 2 == 0 ? outer : inner;
        return (cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
    }

    private static bool InsideBottle(float x, float y, float inset)
    {
        // Half-width of the silhouette at height y (0 = top): cap, neck, shoulder, body with rounded foot.
        float half = y switch
        {
            < 0.04f => 0f,
            < 0.12f => 0.1f,
            < 0.3f => 0.075f,
            < 0.44f => 0.075f + (0.2f - 0.075f) * MathF.Sin((y - 0.3f) / 0.14f * MathF.PI / 2),
            < 0.9f => 0.2f,
            < 0.96f => 0.2f - (y - 0.9f) * 1.2f,
            _ => 0f,
        };
        if (y < 0.04f + inset || y > 0.96f - inset) return false;
        return MathF.Abs(x - 0.5f) < half - inset;
    }
}
