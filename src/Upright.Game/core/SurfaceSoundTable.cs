namespace Upright.Game;

/// <summary>Which surface clip of the host a prop's tag plays when the bottle lands on it.</summary>
public static class SurfaceSoundTable
{
    public const int ClipCount = 41;

    /// <summary>Tags whose landings stay silent.</summary>
    public const string Nosound = "Nosound", Mushroom = "Mushroom";

    public static readonly IReadOnlyDictionary<string, int> IndexByTag = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["Shelf"] = 0, ["ComputerTable"] = 1, ["Stool"] = 2, ["Suitcase"] = 3, ["Sofa"] = 4, ["WoodTable"] = 5,
        ["Drum"] = 6, ["DiningTable"] = 7, ["ShelfBox"] = 8, ["Fridge"] = 9, ["Tollybox"] = 10, ["Gas"] = 11,
        ["Skateboard"] = 12, ["NormalTable"] = 13, ["PlasticTable"] = 14, ["Stairs"] = 15, ["Cartbox"] = 16,
        ["LempStand1"] = 17, ["Chimni"] = 18, ["Painting1"] = 19, ["Painting2"] = 20, ["LempStand2"] = 21,
        ["BigSofa"] = 22, ["WashingMachine"] = 23, ["CementPod"] = 24, ["ClayPot"] = 25, ["SittingArea"] = 26,
        ["WoodBox"] = 27, ["BlueDrum"] = 28, ["CementTrolley"] = 29, ["CementWall"] = 30, ["CementPillar"] = 31,
        ["Barbeque"] = 32, ["WaterDrum"] = 33, ["SleepDrum"] = 34, ["GrassCutter"] = 35, ["Trunk"] = 36,
        ["Flower"] = 37, ["SmallTent"] = 38, ["BigTent"] = 39, ["SleepWall"] = 40,
    };
}
