/*
 * Checks what RenderList collects from a running scene: the order of opaque and transparent draws,
 * lights, poses between physics steps, culling and the ground under a body. Build starts a
 * HeadlessRunner on a one-scene setup, runs some frames and then lists the result as seen from an
 * eye position. Drawn makes the boxes, and SteppedBody gives a box two fixed poses to be drawn
 * between. Items are told apart by material name, so each material is named for its object or its
 * role. The caller owns the runner that Build returns and disposes it through a discard-like
 * variable.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

/// <summary>A body that moved from one pose to another over the last physics step.</summary>
public sealed class SteppedBody : MonoBehaviour, IInterpolatedPose
{
    public Vector3 from, to;
    /// <summary>
    /// Both rotations start as identity, so a test that sets only the positions gets a body that
    /// does not turn.
    /// </summary>
    public Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity;
    public bool dynamic = true;
    public bool IsDynamicBody => dynamic;

    public bool TryGetInterpolatedPose(float fraction, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Lerp(from, to, fraction);
        rotation = Quaternion.Slerp(fromRotation, toRotation, fraction);
        // A pose is on offer for every fraction, so a listed body is always drawn from these
        // fields and not from its transform.
        return true;
    }
}

public sealed class RenderListTests
{
    private static readonly Mesh Cube = MeshFactory.Box(Vector3.One);

    /// <summary>
    /// The box is one unit wide, so localScale gives its size directly and its top lies half its
    /// height above its position. With no materials passed, the renderer gets an empty array.
    /// </summary>
    private static GameObject Drawn(string name, Vector3 at, params Material[] materials)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return go;
    }

    private static Material Queue(string name, int queue) => new(name, Color.white) { renderQueue = queue };

    private static (HeadlessRunner, RenderList) Build(Action build, Vector3 eye, int frames = 1)
    {
        var r = new HeadlessRunner(new[] { new SceneDefinition("S", _ => build()) });
        r.Start(0);
        // At least one frame has to run before listing, so that the clock and the scene have
        // advanced as they would before drawing.
        r.Frames(frames);
        var list = new RenderList();
        list.Build(r.Host, eye);
        return (r, list);
    }

    [Fact]
    public void Opaque_goes_by_queue_then_scene_order_and_transparent_by_queue_then_back_to_front()
    {
        var (r, list) = Build(() =>
        {
            Drawn("a", new Vector3(0, 0, 1), Queue("a", 2000));
            Drawn("glassNear", new Vector3(0, 0, 2), Queue("glassNear", 3000));
            Drawn("b", new Vector3(0, 0, 9), Queue("b", 1000));
            Drawn("glassFar", new Vector3(0, 0, 8), Queue("glassFar", 3000));
            Drawn("overlay", new Vector3(0, 0, 1), Queue("overlay", 3100));
            // One renderer with two materials gives two items that sort apart: cSecond at 2000
            // comes before c at 2450, though it is second on the object.
            Drawn("c", new Vector3(0, 0, 3), Queue("c", 2450), Queue("cSecond", 2000));
        }, eye: Vector3.Zero);
        using var _ = r;
        Assert.Equal(new[] { "b", "a", "cSecond", "c" }, list.Opaque.Select(i => i.Material.name));
        // The two at queue 3000 go by distance, 8 before 2. The overlay is nearest at 1 but comes
        // last because queue 3100 is compared first.
        Assert.Equal(new[] { "glassFar", "glassNear", "overlay" }, list.Transparent.Select(i => i.Material.name));
    }

    [Fact]
    public void Only_live_enabled_renderers_with_a_mesh_and_a_material_are_drawn_and_only_live_enabled_lights_shine()
    {
        static GameObject Lamp(string name) { var go = new GameObject(name); go.AddComponent<Light>().type = LightType.Point; return go; }
        var (r, list) = Build(() =>
        {
            Drawn("shown", Vector3.Zero, Queue("shown", 2000));
            Drawn("inactive", Vector3.Zero, Queue("inactive", 2000)).SetActive(false);
            var parent = new GameObject("hiddenParent");
            // The child's own active flag stays on; it drops out only because its parent is
            // switched off below. The lamp under the same parent tests this for lights.
            Drawn("childOfHidden", Vector3.Zero, Queue("childOfHidden", 2000)).transform.SetParent(parent.transform);
            Lamp("lampOfHidden").transform.SetParent(parent.transform);
            parent.SetActive(false);
            Drawn("disabled", Vector3.Zero, Queue("disabled", 2000)).GetComponent<MeshRenderer>()!.enabled = false;
            Drawn("noMesh", Vector3.Zero, Queue("noMesh", 2000)).GetComponent<MeshFilter>()!.sharedMesh = null;
            Drawn("noMaterial", Vector3.Zero);
            Lamp("lamp");
            Lamp("switchedOff").GetComponent<Light>()!.enabled = false;
            Drawn("litShade", Vector3.Zero, Queue("litShade", 2000)).AddComponent<Light>(); // a lamp with a visible shade
        }, eye: Vector3.Zero);
        using var _ = r;
        Assert.Equal(new[] { "shown", "litShade" }, list.Opaque.Concat(list.Transparent).Select(i => i.Material.name));
        Assert.Equal(new[] { "lamp", "litShade" }, list.Lights.Select(l => l.gameObject.name));
    }

    [Fact]
    public void A_body_and_what_it_carries_are_drawn_between_its_last_two_physics_poses()
    {
        SteppedBody? body = null;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var (r, list) = Build(() =>
        {
            var bottle = Drawn("bottle", Vector3.Zero, Queue("body", 2000));
            body = bottle.AddComponent<SteppedBody>();
            body.from = new Vector3(0, 0, 0); body.to = new Vector3(2, 0, 0);
            body.fromRotation = Quaternion.Identity; body.toRotation = turn;
            var cap = Drawn("cap", new Vector3(0, 1, 0), Queue("cap", 2000));
            cap.transform.SetParent(bottle.transform, true);
        }, eye: Vector3.Zero);
        using var _ = r;
        // The expected pose uses the clock's own fraction. Near 0 or 1 the test could not tell a
        // blended pose from simply taking the first or last one.
        float f = r.Host.Clock.fixedStepFraction;
        Assert.InRange(f, 0.01f, 0.99f); // a frame of 1/60 s ends part-way into a 1/50 s step
        var expected = Vector3.Lerp(new Vector3(0, 0, 0), new Vector3(2, 0, 0), f);
        var rot = Quaternion.Slerp(Quaternion.Identity, turn, f);
        var bodyItem = list.Opaque.Single(i => i.Material.name == "body");
        var capItem = list.Opaque.Single(i => i.Material.name == "cap");
        AssertNear(expected, bodyItem.World.Translation);
        // The cap was parented with its world position kept, so it sits one unit up in the
        // bottle's own space and must swing with it. At a fraction of 0.5 the bottle is at (1, 0,
        // 0) turned 45 degrees, which puts the cap near (0.293, 0.707, 0).
        AssertNear(expected + Vector3.Transform(Vector3.UnitY, rot), capItem.World.Translation);
        // Only the bottle counts as a body; the cap it carries adds no entry of its own.
        Assert.Equal(new[] { expected }, list.DynamicBodies);
    }

    [Fact]
    public void Objects_out_of_view_are_left_out_but_still_take_shadows()
    {
        var (r, list) = Build(() => { }, eye: Vector3.Zero);
        using var _ = r;
        Drawn("ahead", new Vector3(0, 0, 10), Queue("ahead", 2000)).transform.localScale = new Vector3(4, 1, 4);
        Drawn("behind", new Vector3(0, 0, -10), Queue("behind", 2000)).transform.localScale = new Vector3(4, 1, 4);
        var b = Drawn("body", new Vector3(0, 3, -10), Queue("body", 2000)).AddComponent<SteppedBody>();
        b.from = b.to = new Vector3(0, 3, -10);
        r.Frame();
        // The frustum looks along +Z from the origin and must be set before Build, which does the
        // culling. It leaves out the two boxes at z -10.
        list.Frustum = ViewFrustum.Perspective(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.5625f, 0.1f, 100f);
        list.Build(r.Host, Vector3.Zero);
        Assert.Equal(new[] { "ahead" }, list.Opaque.Select(i => i.Material.name));
        Assert.Equal(2, list.Culled);
        Assert.Equal(new[] { "ahead", "behind" }, list.StillCandidates.Select(i => i.Material.name)); // the body moves, so never merges
        // The box behind is one unit high and centred on y 0, so its top is at 0.5.
        Assert.Equal(0.5f, list.GroundBelow(list.DynamicBodies.Single())!.Value, 3); // the unseen box behind still catches it
    }

    [Theory]
    [InlineData(0f, 3f, 1.0f)]     // over the table: its top
    [InlineData(5f, 3f, 0.0f)]     // beside it: the floor
    [InlineData(0f, 0.5f, 0.0f)]   // under the table top: the floor, not the top above
    [InlineData(50f, 3f, null)]    // over nothing
    public void A_shadow_falls_on_the_highest_surface_below(float x, float y, float? expected)
    {
        var (r, list) = Build(() =>
        {
            // The floor's top is at -0.5 + 0.5 = 0 and it reaches 10 units each way, so x 50 is
            // past its edge.
            Drawn("floor", new Vector3(0, -0.5f, 0), Queue("floor", 2000)).transform.localScale = new Vector3(20, 1, 20);
            // The table spans y 0.8 to 1.0 and x -1 to 1. A body at y 0.5 is below that top, and
            // one at x 5 is beside it.
            Drawn("table", new Vector3(0, 0.9f, 0), Queue("table", 2000)).transform.localScale = new Vector3(2, 0.2f, 2);
            var b = Drawn("bottle", new Vector3(x, y, 0), Queue("bottle", 2000)).AddComponent<SteppedBody>();
            b.from = b.to = new Vector3(x, y, 0);
        }, eye: new Vector3(0, 2, -10));
        using var _ = r;
        var ground = list.GroundBelow(list.DynamicBodies.Single());
        if (expected == null) Assert.Null(ground);
        else Assert.Equal(expected.Value, ground!.Value, 3);
    }

    /// <summary>
    /// The cap's position goes through its parent's transform, so rounding rules out an exact
    /// comparison.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
