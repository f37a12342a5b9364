/*
 * Pins down how a renderer's material list changes slot by slot, and that a material takes a
 * texture offset for its main texture only.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class MaterialSlotTests
{
    [Fact]
    public void Setting_one_slot_keeps_the_others_and_a_slot_past_the_end_grows_the_list()
    {
        var go = GameObject.CreateTemplate("probe");
        var r = go.AddComponent<MeshRenderer>();
        Material a = new("a", Color.white), b = new("b", Color.black), glow = new("glow", Color.white);
        r.sharedMaterials = new[] { a, b };
        var before = r.sharedMaterials;
        // Index 2 is just past the two entries, so the list grows by one, in a new array.
        r.SetSharedMaterial(2, glow);
        Assert.Equal(new[] { "a", "b", "glow" }, r.sharedMaterials.Select(m => m.name));
        Assert.Equal(2, before.Length); // a renderer never edits an array it was given
        r.SetSharedMaterial(0, b);
        Assert.Equal(new[] { "b", "b", "glow" }, r.sharedMaterials.Select(m => m.name));
        // Slot 4 of a three-entry list leaves a gap at slot 3, which is filled with the last
        // material, glow.
        r.SetSharedMaterial(4, a);
        Assert.Equal(new[] { "b", "b", "glow", "glow", "a" }, r.sharedMaterials.Select(m => m.name));
    }

    [Fact]
    public void Only_the_main_texture_has_an_offset_to_set()
    {
        var m = new Material("screen", Color.white);
        Assert.True(m.SetTextureOffset(Material.MainTextureName, new Vector2(0.25f, 1f)));
        Assert.Equal(new Vector2(0.25f, 1f), m.mainTextureOffset);
        // An unsupported name is refused with false, and the main offset stays as set.
        Assert.False(m.SetTextureOffset("_BumpMap", Vector2.One));
        Assert.Equal(new Vector2(0.25f, 1f), m.GetTextureOffset(Material.MainTextureName));
    }
}
