using Upright.Engine;

namespace Upright.Game;

/// <summary>Colours of one indoor level: walls, floor and trim.</summary>
public sealed class LevelColor
{
    public Color wallColor;
    public Color floorColor;
    public Color pintusColor;
}

/// <summary>The colour sets; level index mod 5 picks one.</summary>
public sealed class LevelColorData
{
    public LevelColor[] configColors = Array.Empty<LevelColor>();
}
