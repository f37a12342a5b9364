using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Shared materials of the authored content. The three indoor room materials are recoloured per level; every
/// other colour gets one material reused by all props of that colour.
/// </summary>
public sealed class ContentMaterials
{
    private readonly Dictionary<(Color, float, Color), Material> _byLook = new();

    public Material Wall { get; } = new("Wall_mat", Color.FromHex("#E8D9C0"));
    public Material Floor { get; } = new("Floor_mat", Color.FromHex("#A9784F"));
    public Material Trim { get; } = new("pintus_mat", Color.FromHex("#F4F1EA"));

    public Material Get(Color color, float shininess = 0f, Color? emission = null)
    {
        var key = (color, shininess, emission ?? Color.black);
        lock (_byLook)
        {
            if (!_byLook.TryGetValue(key, out var m))
            {
                m = new Material($"prop_{_byLook.Count}", color) { shininess = shininess, emission = emission ?? Color.black };
                if (color.a < 1f) m.renderQueue = 3000;
                _byLook[key] = m;
            }
            return m;
        }
    }

    public Material Get(string hex, float shininess = 0f) => Get(ParseColor(hex, Color.gray), shininess);

    public Material Glow(string hex, float strength = 0.8f) => Glow(ParseColor(hex, Color.white), strength);

    public Material Glow(Color c, float strength = 0.8f) => Get(c, 0f, c * strength);

    /// <summary>Parses "#RRGGBB[AA]"; anything else logs and gives <paramref name="fallback"/>.</summary>
    public static Color ParseColor(string? hex, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        try { return Color.FromHex(hex); }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            Debug.LogWarning($"Content colour '{hex}' is not #RRGGBB; using {fallback}.");
            return fallback;
        }
    }
}
