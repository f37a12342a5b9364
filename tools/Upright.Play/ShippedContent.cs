using System.Reflection;
using Upright.Game;

namespace Upright.Play;

/// <summary>The game's shipped content, built once per process.</summary>
public static class ShippedContent
{
    public static GameContent Load()
    {
        // Looked up by name until the content library is part of this branch.
        var type = typeof(GameContent).Assembly.GetType("Upright.Game.ContentLibrary");
        var shared = type?.GetProperty("Shared", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
            ?? type?.GetField("Shared", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return shared as GameContent ?? throw new InvalidOperationException("The game content library is not built into this copy.");
    }
}
