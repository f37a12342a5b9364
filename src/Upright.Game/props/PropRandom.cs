using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// Random draws of room props come from a generator seeded by the world, the level index and the prop itself, so a
/// level plays the same way every time it is built and recorded click scripts stay valid.
/// </summary>
public static class PropRandom
{
    /// <summary>A generator for this prop in the level being played.</summary>
    public static Random For(Component prop)
    {
        var world = WorldControl.Instance;
        string scene = SceneManager.GetActiveScene().name;
        int level = world != null && !world.isDestroyed ? world.currentLevel : PlayerPrefs.GetInt(PrefKeys.currentlevel);
        int room = world != null && !world.isDestroyed ? world.Rooms.Count : 0;
        var p = prop.transform.position;
        return new Random(Seed(scene, level, room, Path(prop.transform), (int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f)));
    }

    /// <summary>A stable 32-bit seed (FNV-1a): string hashes of the runtime change from process to process.</summary>
    public static int Seed(string scene, int level, int room, string path, int x, int y)
    {
        uint h = 2166136261;
        void Mix(int v) { for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= 16777619; } }
        foreach (char c in scene) Mix(c);
        Mix(level); Mix(room);
        foreach (char c in path) Mix(c);
        Mix(x); Mix(y);
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>Uniform in [-bias, +bias].</summary>
    public static float Spread(Random r, float bias) => bias == 0f ? 0f : (float)(r.NextDouble() * 2.0 - 1.0) * bias;

    private static string Path(Transform t)
    {
        var parts = new List<string>();
        for (var cur = t; cur != null; cur = cur.parent) parts.Add(cur.gameObject.name + "#" + cur.GetSiblingIndex());
        parts.Reverse();
        return string.Join("/", parts);
    }
}
