using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class ViewFrustumTests
{
    // A camera at the origin looking down +Z with +X to its right; 60° vertical view, square picture.
    private static readonly ViewFrustum View = ViewFrustum.Perspective(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 0.1f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // past the far plane
    [InlineData(8f, 0f, 10f, 0.5f, false)]    // well right of the 30° edge (tan 30° × 10 ≈ 5.8)
    [InlineData(-8f, 0f, 10f, 0.5f, false)]   // well left
    [InlineData(0f, 8f, 10f, 0.5f, false)]    // above
    [InlineData(0f, -8f, 10f, 0.5f, false)]   // below
    [InlineData(6.5f, 0f, 10f, 2f, true)]     // centre outside, but the sphere reaches in
    [InlineData(0f, 0f, -1f, 1.5f, true)]     // straddles the camera
    public void Spheres_are_kept_unless_wholly_outside(float x, float y, float z, float r, bool kept) =>
        Assert.Equal(kept, View.MayContain(new Vector3(x, y, z), r));

    [Fact]
    public void A_wide_picture_sees_further_to_the_sides()
    {
        var wide = ViewFrustum.Perspective(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 2f, 0.1f, 100f);
        Assert.False(View.MayContain(new Vector3(9, 0, 10), 0.1f));
        Assert.True(wide.MayContain(new Vector3(9, 0, 10), 0.1f));
    }

    [Fact]
    public void An_unset_frustum_keeps_everything() => Assert.True(default(ViewFrustum).MayContain(new Vector3(0, 0, -1e6f), 0f));
}
