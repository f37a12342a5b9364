/*
 * Checks the shipped bottle list, read through BlockCatalog, as data and as geometry. One test
 * ties list positions to enum values and groups, one measures the template meshes against the
 * space a bottle may fill, and one compares shapes, colours and materials pairwise through
 * distinct counts.
 */
using Upright.Engine;
using Upright.Game;

namespace Upright.Game.Tests.Content;

public class BottleCatalogueTests
{
    private static List<BottleData> Bottles => BlockCatalog.Content.bottles.bottleList;

    [Fact]
    public void Catalogue_holds_33_bottles_in_enum_order_with_premium_ones_where_the_enum_puts_them()
    {
        Assert.Equal(33, Bottles.Count);
        // A bottle's position must equal its enum value, so inserting or reordering entries breaks
        // this.
        for (int i = 0; i < Bottles.Count; i++) Assert.Equal(i, (int)Bottles[i].bottleType);
        Assert.Equal(EBottleType.BottlePremium1, Bottles[22].bottleType);
        // Positions 22 to 25 lie between the numbered bottles, which is why Bottle23 sits at 26.
        Assert.Equal(EBottleType.Bottle23, Bottles[26].bottleType);
        Assert.All(new[] { 22, 23, 24 }, i => Assert.Equal(EBottleGroupType.Premium, Bottles[i].groupType));
        Assert.Contains(Bottles, b => b.groupType == EBottleGroupType.ForAds);
        Assert.True(Bottles.Count(b => b.groupType == EBottleGroupType.ForCurrency) > 15);
        Assert.Equal(Bottles.Count, BlockCatalog.Content.bottleHitIndex.Length);
        Assert.All(BlockCatalog.Content.bottleHitIndex, i => Assert.InRange(i, 0, 7));
    }

    [Fact]
    public void Every_bottle_fits_the_bottle_collider_and_stands_on_its_base()
    {
        foreach (var b in Bottles)
        {
            var t = b.bottleTemplate;
            Assert.True(t.isTemplate);
            var mesh = t.GetComponent<MeshFilter>()!.sharedMesh!;
            Assert.NotNull(t.GetComponent<MeshRenderer>()!.sharedMaterial);
            var (min, max) = mesh.bounds;
            // The origin is 0.3 above the base. The top may lie anywhere from 0.1 to 0.3, so
            // shorter bottles pass as long as they stand on the same level.
            Assert.Equal(-0.3f, min.Y, 3);
            Assert.InRange(max.Y, 0.1f, 0.3001f);
            foreach (var part in t.GetComponentsInChildren<MeshFilter>(true))
            {
                var (pmin, pmax) = part.sharedMesh!.bounds;
                var off = part.transform.localPosition;
                // Part bounds are local to the part, so its y offset is added first: a cap
                // reaching 0.1 and placed at 0.2 tops out at 0.3. The extra 0.001 allows for
                // rounding.
                Assert.True(pmax.Y + off.Y <= 0.301f && pmin.Y + off.Y >= -0.301f, $"{t.name}/{part.gameObject.name} leaves the 0.6 height");
                Assert.True(MathF.Max(MathF.Abs(pmin.X), pmax.X) <= 0.16f && MathF.Max(MathF.Abs(pmin.Z), pmax.Z) <= 0.16f, $"{t.name}/{part.gameObject.name} is wider than the collider");
            }
            Assert.Empty(t.GetComponentsInChildren<Collider>(true));
        }
    }

    [Fact]
    public void Bottles_differ_in_shape_and_colour()
    {
        var shapes = Bottles.Select(b => Signature(b.bottleTemplate.GetComponent<MeshFilter>()!.sharedMesh!)).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        var colours = Bottles.Select(b => b.bottleTemplate.GetComponent<MeshRenderer>()!.sharedMaterial!.color).ToList();
        Assert.Equal(colours.Count, colours.Distinct().Count());
        var materials = Bottles.Select(b => b.bottleTemplate.GetComponent<MeshRenderer>()!.sharedMaterial).ToList();
        Assert.Equal(materials.Count, materials.Distinct().Count());
        Assert.Contains(materials, m => m!.shininess >= 0.8f);
    }

    /// <summary>
    /// Two meshes count as the same shape when their vertex counts and the x and y of every seventh
    /// vertex agree to three decimals; 20 vertices are sampled at 0, 7 and 14.
    /// </summary>
    private static string Signature(Mesh m) =>
        $"{m.vertices.Length}:" + string.Join(",", m.vertices.Where((_, i) => i % 7 == 0).Select(v => $"{v.X:0.000}/{v.Y:0.000}"));
}
