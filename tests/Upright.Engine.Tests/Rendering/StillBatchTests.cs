/*
 * Checks how StillBatchPlanner merges draws that have kept still into batches, and drops them when
 * they move, change colour or vanish. Fixture builds a row of boxes from names and materials, and
 * its Frames runs the scene, lists it again and updates the planner once per frame. Merged then
 * looks an object up in the current batches by its source. The waiting time is read from
 * StillFrames, so the tests follow that constant.
 */
using System.Numerics;
using Upright.Engine;

namespace Upright.Engine.Tests.Rendering;

public sealed class StillBatchPlannerTests
{
    private static readonly Mesh Cube = MeshFactory.Box(Vector3.One);

    /// <summary>A scene of drawn boxes, re-listed and planned once per frame like the renderer does.</summary>
    private sealed class Fixture : IDisposable
    {
        private readonly RenderList _list = new();
        public readonly HeadlessRunner Runner;
        public readonly StillBatchPlanner Planner = new();
        public readonly Dictionary<string, GameObject> Objects = new();

        public Fixture(params (string name, Material material)[] drawn)
        {
            Runner = new HeadlessRunner(new[] { new SceneDefinition("S", _ =>
            {
                int i = 0;
                foreach (var (name, material) in drawn)
                {
                    var go = new GameObject(name);
                    // Boxes stand two units apart, at x 0, 2, 4 and so on, so each draw has its
                    // own place.
                    go.transform.position = new Vector3(i++ * 2, 0, 5);
                    go.AddComponent<MeshFilter>().sharedMesh = Cube;
                    go.AddComponent<MeshRenderer>().sharedMaterials = new[] { material };
                    Objects[name] = go;
                }
            }) });
            Runner.Start(0);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Runner.Frame();
                // The list has to be rebuilt between the frame and the update, or the planner
                // would see the poses of the frame before and miss a move.
                _list.Build(Runner.Host, Vector3.Zero);
                Planner.Update(_list.StillCandidates, Runner.Host.Clock.frameCount);
            }
        }

        public bool Merged(string name) => Planner.Batches.Any(b => b.Items.Any(i => i.Source == Objects[name]));

        public void Dispose() => Runner.Dispose();
    }

    private static Material Plain(string name, float r = 1f) => new(name, new Color(r, 0.5f, 0.5f));

    [Fact]
    public void Draws_merge_once_still_leave_when_moved_or_gone_and_rejoin_after_keeping_still()
    {
        using var f = new Fixture(("sofa", Plain("sofa")), ("table", Plain("table")), ("lamp", Plain("lamp")));
        f.Frames(StillBatchPlanner.StillFrames - 1);
        Assert.Empty(f.Planner.Batches); // not yet: a draw must keep still first

        // This makes StillFrames + 1 updates in all, so every box has passed the wait.
        f.Frames(2);
        Assert.True(f.Merged("sofa") && f.Merged("table") && f.Merged("lamp"));
        // Version stands for the batches' content: it must not move while nothing changes.
        int version = f.Planner.Version;
        f.Frames(5);
        Assert.Equal(version, f.Planner.Version); // nothing changed, nothing rebuilt

        f.Objects["table"].transform.position += Vector3.UnitY;
        f.Frames(1);
        Assert.False(f.Merged("table"));
        Assert.True(f.Merged("sofa"));

        // The colour is set on the material in use, so the renderer still holds the same material
        // object and only its colour tells of the change.
        f.Objects["lamp"].GetComponent<MeshRenderer>()!.sharedMaterials[0].color = Color.red;
        f.Objects["sofa"].SetActive(false);
        f.Frames(1);
        Assert.False(f.Merged("lamp"));  // a colour change counts as a change
        Assert.False(f.Merged("sofa"));  // no longer drawn at all

        // The table moved a frame earlier than the lamp changed; this wait is long enough for both
        // to count as still again.
        f.Frames(StillBatchPlanner.StillFrames + 1);
        Assert.True(f.Merged("table") && f.Merged("lamp"));
    }

    [Fact]
    public void Draws_group_by_surface_colour_and_glow_aside_and_batches_keep_render_queue_order()
    {
        var tex = new Upright.Engine.Texture2D(2, 2);
        using var f = new Fixture(
            ("redBox", Plain("red", 1f)), ("greyBox", Plain("grey", 0.3f)),
            ("glowBox", new Material("glow", Color.white) { emission = new Color(0.4f, 0.4f, 0.4f) }),
            ("glossy", new Material("glossy", Color.white) { shininess = 0.5f }),
            ("textured", new Material("textured", Color.white) { mainTexture = tex }),
            ("backdrop", new Material("backdrop", Color.white) { renderQueue = 1000 }),
            ("glass", new Material("glass", Color.white) { renderQueue = 3000 }));
        f.Frames(StillBatchPlanner.StillFrames + 1);

        var batches = f.Planner.Batches;
        // Six opaque draws make four batches: the backdrop, the glossy box, the textured box, and
        // one shared by red, grey and glow. A draw with no partner still gets a batch of its own.
        Assert.Equal(4, batches.Count);
        Assert.Equal(1000, batches[0].Surface.Queue);
        Assert.All(batches.Skip(1), b => Assert.Equal(2000, b.Surface.Queue));
        // Colour and emission differ among these three, so neither may split a batch. Names are
        // sorted first because the order inside a batch is not under test.
        Assert.Contains(batches, b => b.Items.Select(i => i.Material.name).OrderBy(n => n).SequenceEqual(new[] { "glow", "grey", "red" }));
        Assert.False(f.Merged("glass")); // transparent draws keep their back-to-front sort
    }
}
