namespace Upright.Engine;

/// <summary>One host's layer names by number (0 to 31); every host starts with the built-in names only.</summary>
public sealed class LayerNames
{
    private readonly string?[] _names = new string?[32];

    public LayerNames()
    {
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }

    /// <summary>The built-in names, for reads made while no host runs; never changed.</summary>
    internal static readonly LayerNames BuiltIn = new();

    public void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        if (ReferenceEquals(this, BuiltIn)) throw new InvalidOperationException("The built-in layer names cannot change.");
        lock (_names) _names[layer] = name;
    }

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        lock (_names)
            for (int i = 0; i < 32; i++)
                if (_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (_names) return _names[layer] ?? "";
    }
}

/// <summary>Layer names and masks as game code reads them, from the running host's <see cref="GameHost.Layers"/>.</summary>
public static class LayerMask
{
    private static LayerNames Names => GameHost.Current?.Layers ?? LayerNames.BuiltIn;

    /// <summary>Names a layer in the running host; the game names its layers as its scenes load.</summary>
    public static void Define(int layer, string name) =>
        (GameHost.Current ?? throw new InvalidOperationException("No game host is running.")).Layers.Define(layer, name);

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    public static string LayerToName(int layer) => Names.LayerToName(layer);

    public static int GetMask(params string[] names)
    {
        var table = Names;
        int mask = 0;
        foreach (var n in names)
        {
            int l = table.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
