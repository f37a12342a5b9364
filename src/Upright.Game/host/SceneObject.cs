namespace Upright.Game;

/// <summary>
/// The game's scene objects are reached through static fields that hold them while their scene is loaded and are
/// null before and after; code that cannot go on without one asks for it here and hears which one is missing.
/// </summary>
public static class SceneObject
{
    public static InvalidOperationException Missing(string name) =>
        new($"{name} is not in the loaded scene (its scene is not loaded yet, or was left)");
}
