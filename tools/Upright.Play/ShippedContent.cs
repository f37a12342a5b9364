using Upright.Game;

namespace Upright.Play;

/// <summary>The game's shipped content, built once per process.</summary>
public static class ShippedContent
{
    public static GameContent Load() => ContentLibrary.Shared;
}
