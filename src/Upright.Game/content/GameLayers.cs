using Upright.Engine;

namespace Upright.Game;

/// <summary>The physics layers the game names. Furniture stays on "Default"; only the room floor is "Ground".</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Ground = 8;
    /// <summary>Spent pieces (popped toasts): they rest on the floor and stay out of the bottle's way.</summary>
    public const int IgnoreCollision = 9;

    /// <summary>Names the game's layers and sets which of them collide; safe to call more than once.</summary>
    public static void Define()
    {
        LayerMask.Define(Ground, "Ground");
        LayerMask.Define(IgnoreCollision, "IgnoreCollision");
        Physics.IgnoreLayerCollision(IgnoreCollision, Default);
        Physics.IgnoreLayerCollision(IgnoreCollision, IgnoreCollision);
    }
}
