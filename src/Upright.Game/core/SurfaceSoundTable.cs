namespace Upright.Game;

/// <summary>Which surface clip of the host a prop's tag plays when the bottle lands on it.</summary>
public static class SurfaceSoundTable
{
    public const int ClipCount = 41;

    /// <summary>Tags whose landings stay silent.</summary>
    public const string Nosound = "Nosound", Mushroom = "Mushroom";

    /// <summary>Tag to clip index, read from the one ordered list of surfaces the sounds are made from.</summary>
    public static readonly IReadOnlyDictionary<string, int> IndexByTag =
        SurfaceSounds.Table.Select((entry, index) => (entry.tag, index)).ToDictionary(e => e.tag, e => e.index, StringComparer.Ordinal);
}
