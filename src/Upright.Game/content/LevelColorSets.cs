using Upright.Engine;

namespace Upright.Game;

/// <summary>The indoor colour sets (walls, floor, trim); level index mod 5 picks one of the first five.</summary>
public static class LevelColorSets
{
    private static readonly (string wall, string floor, string trim)[] Sets =
    {
        ("#EAD9C0", "#A9784F", "#FBF8F2"), // warm cream, oak
        ("#CFE3EC", "#8C6A4F", "#FFFFFF"), // pale blue, walnut
        ("#E9D3DA", "#C2A27E", "#F7F0F2"), // rose, light maple
        ("#D7E6C8", "#7A5A3E", "#F4F8EE"), // sage, dark oak
        ("#F3E3A8", "#9A8574", "#FFFDF3"), // butter, grey ash
        ("#D9D2E9", "#6E4C37", "#FAF8FF"), // lavender, mahogany
    };

    public static LevelColorData Build() => new()
    {
        configColors = Sets.Select(s => new LevelColor
        {
            wallColor = Color.FromHex(s.wall),
            floorColor = Color.FromHex(s.floor),
            pintusColor = Color.FromHex(s.trim),
        }).ToArray(),
    };
}
