using System.Numerics;
using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Things that make a block look lived in and that nothing touches: shelves, lamps and plants along the wall
/// indoors; a striped lawn and clouds outdoors. Chosen from the block's own seed, so a block always looks the same,
/// and kept clear of the windows and pictures its file places and of the stretch every prop covers or moves through.
/// The pieces hang under one "Dressing" object and carry no colliders, so they never change how a level plays.
/// </summary>
public static class RoomDressing
{
    public const string RootName = "Dressing";
    /// <summary>At most this many wall pieces per block, so rooms look furnished, not cluttered.</summary>
    public const int MaxWallPieces = 2;
    /// <summary>Above the furniture the wall is a large empty field in a tall view: one poster or mirror high up breaks it.</summary>
    public const float HighPieceY = 4.6f;
    /// <summary>Half the width of a plant or a floor lamp (the leaves reach furthest).</summary>
    public const float FloorPieceHalfWidth = 0.35f;
    /// <summary>Free floor kept between a plant or lamp and a prop's reach, so it never reads as standing on it.</summary>
    public const float FloorPieceClearance = 0.1f;
    private const float WallGap = 0.95f;

    /// <summary>Dresses a built block; <paramref name="propReach"/> is the x stretch of each prop (see <see cref="PropReach"/>).</summary>
    public static void Dress(PropKit k, Transform block, RoomFile room, ContentMaterials m, bool indoor, IReadOnlyList<(float min, float max)> propReach)
    {
        var root = new GameObject(RootName, block).transform;
        float len = Math.Max(0.5f, room.length);
        int seed = StableSeed(room.name);
        if (indoor) Indoor(k, root, len, room.shell ?? new ShellLayout(), m, seed, propReach);
        else Outdoor(k, root, len, m, seed);
    }

    private static void Indoor(PropKit k, Transform b, float len, ShellLayout s, ContentMaterials m, int seed, IReadOnlyList<(float min, float max)> propReach)
    {
        var rng = new Random(seed);
        var taken = new List<(float x, float half)>();
        foreach (var x in s.windows ?? Array.Empty<float>()) taken.Add((x, 0.75f));
        foreach (var x in s.frames ?? Array.Empty<float>()) taken.Add((x, 0.4f));
        int placed = 0;
        for (float x = 0.6f + (float)rng.NextDouble() * 0.6f; x < len - 0.5f && placed < MaxWallPieces; x += 1.3f + (float)rng.NextDouble())
        {
            if (taken.Any(t => MathF.Abs(t.x - x) < t.half + WallGap * 0.5f)) continue;
            // Floor pieces only where no prop stands, slides, rides or tips in front of them, or they read as part of it.
            float reach = FloorPieceHalfWidth + FloorPieceClearance;
            bool floorFree = !propReach.Any(p => x + reach > p.min && x - reach < p.max);
            int pick = rng.Next(4);
            if (!floorFree && pick >= 2) pick -= 2;
            switch (pick)
            {
                case 0: Shelf(k, b, x, m, rng); break;
                case 1: Sconce(k, b, x, m); break;
                case 2: Plant(k, b, x, m, rng); break;
                default: FloorLamp(k, b, x, m); break;
            }
            taken.Add((x, 0.5f));
            placed++;
        }
        HighPiece(k, b, len * (0.3f + 0.4f * (float)rng.NextDouble()), m, rng);
    }

    /// <summary>A seed from the block's name that is the same on every run and machine (string hashes are not).</summary>
    private static int StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    private static void HighPiece(PropKit k, Transform b, float x, ContentMaterials m, Random rng)
    {
        float z = RoomShell.BackZ - 0.02f;
        if (rng.Next(3) == 0)
        {
            // A round mirror with a brass rim.
            k.Part(b, "MirrorRim", k.CylinderMesh(0.5f, 0.03f, 40), m.Get("#B7950B", 0.7f), new Vector3(x, HighPieceY, z), new Vector3(90, 0, 0));
            k.Part(b, "Mirror", k.CylinderMesh(0.44f, 0.03f, 40), m.Glow("#D6EAF8", 0.25f), new Vector3(x, HighPieceY, z - 0.015f), new Vector3(90, 0, 0));
            return;
        }
        // A poster: a coloured sheet with a few bold shapes, in a thin frame.
        string[][] palettes = { new[] { "#F4D03F", "#E74C3C", "#1B2631" }, new[] { "#76D7C4", "#1F618D", "#FDFEFE" }, new[] { "#F5B7B1", "#884EA0", "#F9E79F" } };
        var pal = palettes[rng.Next(palettes.Length)];
        k.Box(b, "PosterFrame", new Vector3(x, HighPieceY, z), new Vector3(0.9f, 1.2f, 0.02f), m.Get("#2C2C2C"));
        k.Box(b, "Poster", new Vector3(x, HighPieceY, z - 0.012f), new Vector3(0.8f, 1.1f, 0.005f), m.Get(pal[0]));
        k.Part(b, "PosterSun", k.CylinderMesh(0.2f, 0.005f, 32), m.Get(pal[1]), new Vector3(x + 0.12f, HighPieceY + 0.22f, z - 0.018f), new Vector3(90, 0, 0));
        k.Box(b, "PosterBand", new Vector3(x, HighPieceY - 0.3f, z - 0.018f), new Vector3(0.8f, 0.16f, 0.005f), m.Get(pal[2]));
    }

    private static void Outdoor(PropKit k, Transform b, float len, ContentMaterials m, int seed)
    {
        var rng = new Random(seed);
        var light = m.Get("#7DB957");
        // Mown stripes across the lawn, behind and in front of the path of pavers.
        foreach (var (z0, z1) in new[] { (-0.95f, -0.35f), (0.25f, 0.85f), (-2.6f, -2.0f), (-3.8f, -3.2f) })
            k.Slab(b, "LawnStripe", len / 2, (z0 + z1) / 2, len, z1 - z0, -0.01f, 0.003f, light);
        int clouds = 1 + rng.Next(2);
        for (int i = 0; i < clouds; i++)
            Cloud(k, b, new Vector3((i + 0.3f + (float)rng.NextDouble() * 0.5f) * len / clouds, 7.2f + (float)rng.NextDouble() * 2.2f,
                RoomShell.BackZ + 14f), m, rng);
    }

    private static void Shelf(PropKit k, Transform b, float x, ContentMaterials m, Random rng)
    {
        float z = RoomShell.BackZ - 0.12f, y = 3.1f;
        k.Box(b, "WallShelf", new Vector3(x, y, z), new Vector3(0.9f, 0.04f, 0.22f), m.Get("#8D6E63"));
        string[] spines = { "#C0392B", "#2E86C1", "#F4D03F", "#27AE60", "#8E44AD", "#E67E22" };
        float bx = x - 0.38f;
        while (bx < x + 0.3f)
        {
            float w = 0.05f + (float)rng.NextDouble() * 0.05f, h = 0.18f + (float)rng.NextDouble() * 0.1f;
            k.Box(b, "ShelfBook", new Vector3(bx + w / 2, y + 0.02f + h / 2, z), new Vector3(w, h, 0.16f), m.Get(spines[rng.Next(spines.Length)]));
            bx += w + 0.008f;
        }
    }

    private static void Sconce(PropKit k, Transform b, float x, ContentMaterials m)
    {
        float z = RoomShell.BackZ - 0.09f;
        k.Box(b, "SconcePlate", new Vector3(x, 2.55f, RoomShell.BackZ - 0.01f), new Vector3(0.12f, 0.2f, 0.02f), m.Get("#B7950B", 0.6f));
        k.Part(b, "SconceShade", k.ConeMesh(0.13f, 0.08f, 0.2f), m.Glow("#FFE8B0", 0.75f), new Vector3(x, 2.7f, z));
    }

    private static void Plant(PropKit k, Transform b, float x, ContentMaterials m, Random rng)
    {
        float z = RoomShell.BackZ - 0.35f;
        k.Part(b, "PlantPot", k.ConeMesh(0.16f, 0.2f, 0.34f), m.Get("#C0643B"), new Vector3(x, 0.17f, z));
        var leaf = m.Get(rng.Next(2) == 0 ? "#3E8E41" : "#4F9D4A");
        k.Part(b, "PlantLeaves", k.SphereMesh(0.32f), leaf, new Vector3(x, 0.7f, z));
        k.Part(b, "PlantLeaves", k.SphereMesh(0.22f), leaf, new Vector3(x + 0.12f, 1.0f, z - 0.02f));
    }

    private static void FloorLamp(PropKit k, Transform b, float x, ContentMaterials m)
    {
        float z = RoomShell.BackZ - 0.3f;
        var metal = m.Get("#4A4A4A", 0.6f);
        k.Part(b, "LampFoot", k.CylinderMesh(0.16f, 0.03f), metal, new Vector3(x, 0.015f, z));
        k.Part(b, "LampPole", k.CylinderMesh(0.02f, 1.6f), metal, new Vector3(x, 0.8f, z));
        k.Part(b, "LampShade", k.ConeMesh(0.24f, 0.14f, 0.3f), m.Glow("#FFF1C9", 0.7f), new Vector3(x, 1.7f, z));
    }

    private static void Cloud(PropKit k, Transform b, Vector3 at, ContentMaterials m, Random rng)
    {
        var white = m.Glow("#FFFFFF", 0.85f);
        int puffs = 3 + rng.Next(3);
        for (int i = 0; i < puffs; i++)
        {
            float r = 0.7f + (float)rng.NextDouble() * 0.6f;
            var puff = k.Part(b, "Cloud", k.SphereMesh(r), white, at + new Vector3((i - puffs / 2f) * 0.9f, (float)rng.NextDouble() * 0.4f, 0));
            puff.transform.localScale = new Vector3(1.3f, 0.7f, 0.6f);
        }
    }
}
