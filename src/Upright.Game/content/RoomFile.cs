namespace Upright.Game;

/// <summary>One room block as stored in content/rooms: its markers, its shell and its props. Points are (x, y) in the block, z = 0.</summary>
public sealed class RoomFile
{
    public string name { get; set; } = "";
    /// <summary>"indoor" or "outdoor".</summary>
    public string world { get; set; } = "indoor";
    /// <summary>Distance from the start marker to the end marker along X.</summary>
    public float length { get; set; }
    public bool canBeSpawnRoom { get; set; } = true;
    public float[]? spawn { get; set; }
    public float[]? player { get; set; }
    public float[]? finish { get; set; }
    public float[][]? savePoints { get; set; }
    public ShellLayout? shell { get; set; }
    public PropEntry[] props { get; set; } = NoProps;

    // Its own empty list, so a file that never mentions props can be told from one that lists none.
    private static readonly PropEntry[] NoProps = new PropEntry[0];

    /// <summary>True when the file had no "props" member (or gave it as null).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool propsMissing => props == null || ReferenceEquals(props, NoProps);
}

/// <summary>The room around the course: decorations along the back (windows indoors, trees outdoors).</summary>
public sealed class ShellLayout
{
    public float[]? windows { get; set; }
    public float[]? frames { get; set; }
    public float[]? trees { get; set; }
    public float[]? bushes { get; set; }
    /// <summary>Outdoors: "fence" (default), "hedge" or "brick" along the back.</summary>
    public string? backdrop { get; set; }
    /// <summary>Indoors: a rug on the floor from x[0] to x[1] (drawn only; the floor is what the bottle touches).</summary>
    public float[]? rug { get; set; }
}

/// <summary>
/// One piece of furniture: its kind (which prop builder shapes it), where it stands (x = centre, z = depth
/// offset), its size (w along X, h = height of its landing top, d = depth) and its looks. Zero sizes take the
/// kind's defaults; a missing tag takes the kind's tag.
/// </summary>
public sealed class PropEntry
{
    public string kind { get; set; } = "";
    public float x { get; set; }
    public float z { get; set; }
    public float w { get; set; }
    public float h { get; set; }
    public float d { get; set; }
    public string? tag { get; set; }
    public string? color { get; set; }
    public string? accent { get; set; }
    /// <summary>Stairs: number of steps; each is w / steps wide and <see cref="rise"/> lower than the next.</summary>
    public int steps { get; set; }
    public float rise { get; set; }
    /// <summary>Trunks and drums: lying along the course instead of standing.</summary>
    public bool lying { get; set; }
    /// <summary>Toasters: 2 or 4 toasts (0 = the kind's default of 2).</summary>
    public int toasts { get; set; }
    /// <summary>Coming down on this prop is the block's hard moment: the one hop of a level the designer lets be
    /// harder than the rest. Play ignores it; the feel report judges each level's other hops without it.</summary>
    public bool hardMoment { get; set; }
    /// <summary>Behaviour field values by behaviour class name, e.g. {"HorizontalMover": {"minX": -0.6, "maxX": 0.6}}.</summary>
    public Dictionary<string, Dictionary<string, System.Text.Json.JsonElement>>? behaviours { get; set; }

    /// <summary>The behaviour values that passed the loader's checks; set when the file is read.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyList<BehaviourValidation.Accepted> acceptedBehaviours { get; set; } = Array.Empty<BehaviourValidation.Accepted>();
}
