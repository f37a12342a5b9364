using Upright.Engine;

namespace Upright.Game;

public enum EBottleType
{
    BottleDefault = 0, Bottle1, Bottle2, Bottle3, Bottle4, Bottle5, Bottle6, Bottle7, Bottle8, Bottle9, Bottle10,
    Bottle11, Bottle12, Bottle13, Bottle14, Bottle15, Bottle16, Bottle17, Bottle18, Bottle19, Bottle20, Bottle21,
    BottlePremium1 = 22, BottlePremium2 = 23, BottlePremium3 = 24, Bottle22 = 25, Bottle23 = 26,
}

public enum EBottleGroupType { Unknown = 0, ForCurrency = 1, ForAds = 2, Premium = 3 }

/// <summary>One bottle of the catalogue: its model template and how it is obtained.</summary>
public sealed class BottleData
{
    public EBottleType bottleType;
    /// <summary>Mesh with renderer and shared material (plus any child parts), created under the bottle's model root.</summary>
    public GameObject bottleTemplate = null!;
    public EBottleGroupType groupType;
    public bool isInstagram;
}

/// <summary>The bottle catalogue: the position in <see cref="bottleList"/> is the bottle index everywhere.</summary>
public sealed class BottlesSettings
{
    public List<BottleData> bottleList = new();
    public List<BottleData> premiumBottleList = new();
}
