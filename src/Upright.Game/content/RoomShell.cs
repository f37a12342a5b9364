using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// The room around the course: the floor the bottle must not touch (named "Floor", top at y = 0, spanning the
/// block), and walls or a garden backdrop behind the course at +Z, drawn only.
/// </summary>
public static class RoomShell
{
    public const float FloorFront = -12f, BackZ = 1.3f, WallHeight = 11f;
    /// <summary>The floor's object name; touching an object of this name fails the level.</summary>
    public const string FloorName = "Floor";
    // Wall trim and pictures stand 5 mm proud of the wall so their edges never fight the wall for depth.

    public static void Build(PropKit k, Transform block, RoomFile room, ContentMaterials m, bool indoor)
    {
        float len = Math.Max(0.5f, room.length);
        var floorMat = indoor ? m.Floor : m.Get("#6FA84B");
        var floor = k.Slab(block, FloorName, len / 2, (FloorFront + BackZ) / 2, len, BackZ - FloorFront, -0.2f, 0f, floorMat, solid: true);
        floor.layer = GameLayers.Ground;
        floor.tag = "Untagged";
        var shell = room.shell ?? new ShellLayout();
        if (indoor) Indoor(k, block, len, shell, m);
        else Outdoor(k, block, len, shell, m);
    }

    private static void Indoor(PropKit k, Transform b, float len, ShellLayout s, ContentMaterials m)
    {
        k.Slab(b, "Wall", len / 2, BackZ + 0.1f, len, 0.2f, 0f, WallHeight, m.Wall);
        k.Slab(b, "Skirting", len / 2, BackZ - 0.025f, len, 0.04f, 0f, 0.14f, m.Trim);
        k.Slab(b, "Cornice", len / 2, BackZ - 0.035f, len, 0.06f, WallHeight - 0.15f, WallHeight, m.Trim);
        k.Slab(b, "Rail", len / 2, BackZ - 0.02f, len, 0.03f, 1.0f, 1.05f, m.Trim);
        foreach (var x in s.windows ?? Array.Empty<float>()) Window(k, b, x, m);
        string[] art = { "#E59866", "#76D7C4", "#F7DC6F", "#AF7AC5" };
        int i = 0;
        foreach (var x in s.frames ?? Array.Empty<float>())
        {
            k.Box(b, "Frame", new Vector3(x, 2.6f, BackZ - 0.025f), new Vector3(0.6f, 0.45f, 0.03f), m.Get("#3E2C23"));
            k.Box(b, "Print", new Vector3(x, 2.6f, BackZ - 0.042f), new Vector3(0.5f, 0.35f, 0.005f), m.Get(art[i++ % art.Length]));
        }
        if (s.rug is { Length: 2 } rug && rug[1] > rug[0])
            k.Slab(b, "Rug", (rug[0] + rug[1]) / 2, -0.2f, rug[1] - rug[0], 1.6f, -0.01f, 0.004f, m.Get("#B03A48"));
    }

    /// <summary>A window with a view: sky, a far hill and a cloud behind the glass, the sash cross in front.</summary>
    private static void Window(PropKit k, Transform b, float x, ContentMaterials m)
    {
        const float cy = 2.35f, pane = 1.14f;
        float z = BackZ - 0.02f;
        k.Box(b, "WindowFrame", new Vector3(x, cy, z), new Vector3(1.3f, 1.3f, 0.02f), m.Trim);
        k.Box(b, "WindowSky", new Vector3(x, cy, z - 0.015f), new Vector3(pane, pane, 0.01f), m.Glow("#8FC9EE", 0.15f));
        k.Box(b, "WindowHill", new Vector3(x, cy - pane * 0.34f, z - 0.025f), new Vector3(pane, pane * 0.32f, 0.01f), m.Glow("#7DB662", 0.1f));
        k.Box(b, "WindowCloud", new Vector3(x - 0.18f, cy + 0.26f, z - 0.025f), new Vector3(0.34f, 0.09f, 0.01f), m.Glow("#FFFFFF", 0.6f));
        k.Box(b, "Mullion", new Vector3(x, cy, z - 0.04f), new Vector3(0.05f, pane, 0.01f), m.Trim);
        k.Box(b, "Transom", new Vector3(x, cy, z - 0.04f), new Vector3(pane, 0.05f, 0.01f), m.Trim);
        k.Box(b, "Sill", new Vector3(x, 1.68f, BackZ - 0.07f), new Vector3(1.45f, 0.05f, 0.14f), m.Trim);
    }

    private static void Outdoor(PropKit k, Transform b, float len, ShellLayout s, ContentMaterials m)
    {
        switch (s.backdrop)
        {
            case "hedge":
                k.Slab(b, "Hedge", len / 2, BackZ + 0.3f, len, 0.6f, 0f, 1.3f, m.Get("#3D7A34"));
                break;
            case "brick":
                k.Slab(b, "BrickWall", len / 2, BackZ + 0.15f, len, 0.3f, 0f, 1.8f, m.Get("#A5523A"));
                k.Slab(b, "Coping", len / 2, BackZ + 0.15f, len, 0.36f, 1.8f, 1.88f, m.Get("#CFC8BA"));
                break;
            default:
                var wood = m.Get("#C69C6D");
                k.Slab(b, "FenceRail", len / 2, BackZ + 0.05f, len, 0.04f, 0.35f, 0.43f, wood);
                k.Slab(b, "FenceRail", len / 2, BackZ + 0.05f, len, 0.04f, 1.05f, 1.13f, wood);
                for (float x = 0.1f; x < len; x += 0.32f)
                    k.Slab(b, "Picket", x, BackZ + 0.1f, 0.16f, 0.03f, 0f, 1.35f, wood);
                break;
        }
        var trunk = m.Get("#6B4A2F");
        foreach (var x in s.trees ?? Array.Empty<float>())
        {
            k.Cylinder(b, "TreeTrunk", x, BackZ + 2.2f, 0.18f, 0f, 2.0f, trunk);
            k.Part(b, "Canopy", k.ConeMesh(1.1f, 0.05f, 2.6f), m.Get("#2F7D32"), new Vector3(x, 3.2f, BackZ + 2.2f));
            k.Part(b, "CanopyTop", k.ConeMesh(0.8f, 0.02f, 1.8f), m.Get("#388E3C"), new Vector3(x, 4.2f, BackZ + 2.2f));
        }
        foreach (var x in s.bushes ?? Array.Empty<float>())
        {
            k.Part(b, "Bush", k.SphereMesh(0.45f), m.Get("#4C9A3F"), new Vector3(x, 0.3f, BackZ + 0.9f));
            k.Part(b, "Bush", k.SphereMesh(0.35f), m.Get("#5DAE4B"), new Vector3(x + 0.4f, 0.25f, BackZ + 0.8f));
        }
        // A path of pavers in front of the course, drawn only.
        for (float x = 0.3f; x < len; x += 0.9f)
            k.Slab(b, "Paver", x, -1.3f, 0.7f, 0.5f, -0.01f, 0.004f, m.Get("#C9C1B1"));
    }
}
