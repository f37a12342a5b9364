using System.Numerics;
using Upright.Desktop;
using Upright.Engine;

namespace Upright.Desktop.Tests;

/// <summary>Solid draws are drawn without blending, so a see-through pixel or colour must never be taken for solid.</summary>
public sealed class SolidSurfaceTests
{
    [Fact]
    public void A_texture_counts_as_solid_until_a_changed_pixel_lets_light_through()
    {
        var tex = new Upright.Engine.Texture2D(4, 4);
        for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.white);
        using var cache = new TextureCache();
        Assert.True(cache.IsSolid(tex));

        tex.SetPixel(3, 3, new Color(1, 1, 1, 0.99f));
        Assert.True(cache.IsSolid(tex)); // the pixels count as changed only once applied, as for uploads
        tex.Apply();
        Assert.False(cache.IsSolid(tex));

        tex.SetPixel(3, 3, Color.white);
        tex.Apply();
        Assert.True(cache.IsSolid(tex));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 0.999f, true)] // drawn as alpha 255 all the same
    [InlineData(1f, 0.99f, false)]
    [InlineData(0.5f, 1f, false)]
    public void A_batch_is_solid_only_when_every_draw_colour_is(float first, float second, bool solid)
    {
        var batch = new StillBatch(default);
        foreach (var a in new[] { first, second })
            batch.Add(new DrawItem(new Mesh(), new Material("m", new Color(1, 0, 0, a)), Matrix4x4.Identity, 0f, 0));
        Assert.Equal(solid, batch.ColoursSolid);
    }
}
