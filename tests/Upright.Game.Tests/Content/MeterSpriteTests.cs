/*
 * Reads the pixels of the two meter sprite sets, stars and bottles, to check how they look. Lit
 * counts strongly coloured pixels, and the stage test requires that count to start at zero and
 * rise with each stage.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class MeterSpriteTests
{
    public static IEnumerable<object[]> Sets() => new[] { new object[] { "stars" }, new object[] { "bottles" } };

    private static Sprite[] Set(string name) => name == "stars" ? BlockCatalog.Content.meterStars : BlockCatalog.Content.meterBottles;

    [Theory]
    [MemberData(nameof(Sets))]
    public void Seven_stages_fill_up_and_brighten_stage_by_stage(string set)
    {
        var sprites = Set(set);
        Assert.Equal(7, sprites.Length);
        var lit = sprites.Select(s => Lit(s.texture)).ToArray();
        Assert.Equal(0, lit[0]);
        for (int k = 1; k < 7; k++) Assert.True(lit[k] > lit[k - 1], $"stage {k} is not fuller than stage {k - 1} ({lit[k]} vs {lit[k - 1]})");
        Assert.Equal(7, sprites.Select(s => s.texture).Distinct().Count());
    }

    /// <summary>
    /// Uses the last stage, index 6. The corner must be fully transparent, and more than 40 pixels
    /// need an alpha strictly between 0.05 and 0.95.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sets))]
    public void Shapes_have_soft_edges_and_a_transparent_surround(string set)
    {
        var tex = Set(set)[6].texture;
        Assert.Equal(0, tex.GetPixel(0, 0).a);
        int partial = 0;
        for (int y = 0; y < tex.height; y++)
            for (int x = 0; x < tex.width; x++)
            {
                float a = tex.GetPixel(x, y).a;
                if (a > 0.05f && a < 0.95f) partial++;
            }
        Assert.True(partial > 40, $"only {partial} edge pixels are blended");
    }

    /// <summary>Pixels drawn in the saturated fill colour (blue or gold), as opposed to the grey empty part and the outline.</summary>
    private static int Lit(Texture2D t)
    {
        int n = 0;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                var c = t.GetPixel(x, y);
                // The gap between the strongest and weakest channel: grey gives 0, while (1, 0.8,
                // 0.1) gives 0.9 and passes the 0.35 limit.
                float sat = MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));
                if (c.a > 0.9f && sat > 0.35f) n++;
            }
        return n;
    }
}
