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

    public static Sprite[] Stars() => Draw("meter_star", new Coverage(InsideStar), Color.FromHex("#F2B705"), Color.FromHex("#FFE45C"), 0.07f, 0.9f);

    public static Sprite[] Bottles() => Draw("meter_bottle", new Coverage(InsideBottle), Color.FromHex("#2E86DE"), Color.FromHex("#48DBFB"), 0.2f, 0.94f);

    private delegate bool Shape(float x, float y, float inset);

    /// <summary>Which subsamples of each pixel fall inside the shape and inside its outline, worked out once for all stages.</summary>
    private sealed class Coverage
    {
        public const float Border = 0.035f;
        public readonly ushort[] inside = new ushort[Size * Size], inner = new ushort[Size * Size];

        public Coverage(Shape shape)
        {
            Parallel.For(0, Size, py =>
            {
                for (int px = 0; px < Size; px++)
                {
                    ushort a = 0, b = 0;
                    for (int sy = 0; sy < Sub; sy++)
                        for (int sx = 0; sx < Sub; sx++)
                        {
                            float x = (px + (sx + 0.5f) / Sub) / Size, y = (py + (sy + 0.5f) / Sub) / Size;
                            int bit = 1 << (sy * Sub + sx);
                            if (shape(x, y, 0f)) a |= (ushort)bit;
                            if (shape(x, y, Border)) b |= (ushort)bit;
                        }
                    inside[py * Size + px] = a; inner[py * Size + px] = b;
                }
            });
        }
    }

    /// <summary>Draws the seven stages: outlined, filled up to stage/6 of the height (top..bottom in unit coordinates).</summary>
    private static Sprite[] Draw(string name, Coverage cover, Color dim, Color bright, float top, float bottom) =>
        Enumerable.Range(0, Stages).Select(stage =>
        {
            var fill = Color.Lerp(dim, bright, stage / 6f);
            var tex = new Texture2D(Size, Size, $"{name}_{stage}");
            float level = bottom - (bottom - top) * stage / 6f;
            for (int py = 0; py < Size; py++)
                for (int px = 0; px < Size; px++)
                {
                    int i = py * Size + px;
                    ushort a = cover.inside[i];
                    if (a == 0) continue;
                    float r = 0, g = 0, b = 0; int n = 0;
                    for (int sy = 0; sy < Sub; sy++)
                    {
                        float y = (py + (sy + 0.5f) / Sub) / Size;
                        for (int sx = 0; sx < Sub; sx++)
                        {
                            int bit = 1 << (sy * Sub + sx);
                            if ((a & bit) == 0) continue;
                            var c = (cover.inner[i] & bit) == 0 ? Outline : y >= level ? fill : Empty;
                            r += c.r; g += c.g; b += c.b; n++;
                        }
                    }
                    // Colour is the average over covered subsamples, alpha the share covered.
                    tex.SetPixel(px, py, new Color(r / n, g / n, b / n, n / (float)(Sub * Sub)));
                }
            tex.Apply();
            return new Sprite(tex, tex.name);
        }).ToArray();

    private static readonly (float x, float y)[] StarOuter = StarCorners(0f), StarInner = StarCorners(Coverage.Border);

    private static (float, float)[] StarCorners(float inset)
    {
        const float cx = 0.5f, cy = 0.53f;
        float outer = 0.46f - inset * 1.6f, inner = 0.19f - inset * 0.8f;
        return Enumerable.Range(0, 10).Select(i =>
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, rad = i % 2 == 0 ? outer : inner;
            return (cx + MathF.Cos(a) * rad, cy + MathF.Sin(a) * rad);
        }).ToArray();
    }

    private static bool InsideStar(float x, float y, float inset)
    {
        // Ray cast against the ten corners of the star, point up.
        var c = inset > 0f ? StarInner : StarOuter;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var (xi, yi) = c[i]; var (xj, yj) = c[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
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
