using Upright.Engine;
using Upright.Game;
using Upright.Game.Tests.Content;

namespace Upright.Game.Tests.Props;

/// <summary>
/// Kitchen counters carry the top the bottle lands on (a microwave, a toaster): a room widens that top through its w,
/// and the counter under it stays wider still, so the bottle never lands on the counter's edge beside it.
/// </summary>
public sealed class CounterTopTests
{
    public static TheoryData<string, float, float> Cases() => new()
    {
        // kind, the room's w, the width of the top the bottle lands on
        { "Microwave", 1.1f, 0.7f },
        { "Microwave", 1.6f, 1.2f },
        { "Toaster", 0.7f, 0.6f },
        { "Toaster", 0.9f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_landing_top_follows_the_rooms_width_and_the_counter_reaches_past_it(string kind, float w, float top)
    {
        string json = $$"""
            {"name": "counter_probe", "world": "indoor", "length": 10, "canBeSpawnRoom": true, "spawn": [1, 1],
             "props": [{"kind": "{{kind}}", "x": 5, "w": {{w.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}]}
            """;
        var room = RoomLoader.Parse(json, "counter_probe.json");
        Assert.NotNull(room);
        var block = RoomLoader.Build(room!, new PropKit(new ContentMaterials()), indoor: true);
        var solids = CourseGeometry.Solids(block).Where(s => s.path.StartsWith(kind + "/", StringComparison.Ordinal)).ToList();
        var landing = solids.OrderByDescending(s => s.maxY).First();
        var counter = solids.Where(s => s.maxY < landing.maxY).OrderByDescending(s => s.maxY).First();

        Assert.Equal(top, landing.maxX - landing.minX, 0.01f);
        Assert.Equal(5f, (landing.minX + landing.maxX) / 2f, 0.01f);
        Assert.Equal(w, counter.maxX - counter.minX, 0.01f);
    }
}
