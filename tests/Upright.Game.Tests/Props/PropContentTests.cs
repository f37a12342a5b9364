using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Content;

namespace Upright.Game.Tests.Props;

/// <summary>The shipped rooms put every prop family into play in the world it belongs to.</summary>
public sealed class PropContentTests
{
    private static readonly Type[] Both =
    {
        typeof(HorizontalMover), typeof(VerticalMover), typeof(BreakRightMover), typeof(FaillingChair), typeof(SkateboardMover),
        typeof(RoomLamp), typeof(RoomLoudspeaker), typeof(RoomObjectResetter), typeof(waterSplash), typeof(FallTheObjects),
        typeof(ScrollBehaviour),
    };

    private static readonly Type[] IndoorOnly =
    {
        typeof(DeskFanBlow), typeof(RoomToaster), typeof(TriggerSound), typeof(RoomMicrowave),
        typeof(ColliderSound), typeof(GroundCollisionSound), typeof(ColliderAnimator), typeof(MaskObject),
    };

    private static readonly Type[] OutdoorOnly = { typeof(PlayAnimation) };

    public static TheoryData<string, string> Families()
    {
        var data = new TheoryData<string, string>();
        foreach (var t in Both) { data.Add("indoor", t.Name); data.Add("outdoor", t.Name); }
        foreach (var t in IndoorOnly) data.Add("indoor", t.Name);
        foreach (var t in OutdoorOnly) data.Add("outdoor", t.Name);
        data.Add("indoor", "four-toast toaster");
        data.Add("indoor", "robot cleaner");
        data.Add("outdoor", mashroomJump.MushroomTag);
        data.Add("indoor", ToasterKick.ToasterTag);
        return data;
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void Every_prop_family_stands_in_at_least_three_blocks_of_its_world(string world, string family)
    {
        var w = BlockCatalog.World(world);
        var blocks = w.randomRooms.templates.Concat(w.roomsTemplates).ToList();
        bool Has(GameObject b) => family switch
        {
            "four-toast toaster" => b.GetComponentsInChildren<RoomToaster>(true).Any(t => t.FourSlots && t.blacksmoke != null),
            "robot cleaner" => b.GetComponentsInChildren<HorizontalMover>(true).Any(m => m.gameObject.name == "Cleaner"),
            mashroomJump.MushroomTag or ToasterKick.ToasterTag =>
                b.GetComponentsInChildren<Collider>(true).Any(c => c.isTrigger && c.CompareTag(family)),
            _ => b.GetComponentsInChildren<Component>(true).Any(c => c.GetType().Name == family),
        };
        Assert.True(blocks.Count(Has) >= 3, $"{family} stands in {blocks.Count(Has)} {world} blocks");
    }

    [Fact]
    public void Launcher_triggers_sit_above_the_tops_the_bottle_lands_on()
    {
        foreach (var w in new[] { "indoor", "outdoor" })
            foreach (var b in BlockCatalog.World(w).randomRooms.templates.Concat(BlockCatalog.World(w).roomsTemplates))
            {
                var solids = CourseGeometry.Solids(b);
                foreach (var c in b.GetComponentsInChildren<BoxCollider>(true).Where(c => c.isTrigger && (c.CompareTag("Mushroom") || c.CompareTag("Toaster"))))
                {
                    var (min, max) = CourseGeometry.WorldBounds(c, b.transform);
                    float x = (min.X + max.X) / 2f;
                    // The volume starts at the landing top (a few centimetres into it at most), so a bottle coming down enters it.
                    var top = CourseGeometry.SurfaceUnder(solids, x, max.Y);
                    Assert.True(top != null && MathF.Abs(min.Y - top.maxY) < 0.1f,
                        $"{b.name}: the {c.tag} trigger [{min.Y:0.00}..{max.Y:0.00}] does not rest on its top {top}");
                }
            }
    }
}
