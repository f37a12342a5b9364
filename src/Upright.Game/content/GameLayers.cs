using Upright.Engine;

namespace Upright.Game;

/// <summary>The physics layers the game names. Furniture stays on "Default"; only the room floor is "Ground".</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const string GroundName = "Ground";

    /// <summary>Names the game's layers in <paramref name="host"/>; safe to call more than once.</summary>
    public static void Define(GameHost host) => host.Layers.Define(Ground, GroundName);
}
