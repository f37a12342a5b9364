using Upright.Engine;

namespace Upright.Game;

/// <summary>The physics layers the game names. Furniture stays on "Default"; only the room floor is "Ground".</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const string GroundName = "Ground";

    /// <summary>Spent pieces (popped toasts): they rest on the floor and stay out of the bottle's way.</summary>
    public const int IgnoreCollision = 9;
    public const string IgnoreCollisionName = "IgnoreCollision";

    /// <summary>Names the game's layers in <paramref name="host"/> and sets which of them collide; safe to call more than once.</summary>
    public static void Define(GameHost host)
    {
        host.Layers.Define(Ground, GroundName);
        host.Layers.Define(IgnoreCollision, IgnoreCollisionName);
        host.PhysicsSettings.IgnoreLayerCollision(IgnoreCollision, Default, true, host.Log);
        host.PhysicsSettings.IgnoreLayerCollision(IgnoreCollision, IgnoreCollision, true, host.Log);
    }
}
