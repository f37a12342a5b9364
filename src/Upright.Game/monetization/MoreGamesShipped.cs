using Upright.Engine;

namespace Upright.Game;

/// <summary>
/// A picture for each icon of the more-games apps listed in the shipped remote document (content/remote_config.json),
/// so the panel is filled when the icon addresses cannot be reached.
/// </summary>
public static class MoreGamesShipped
{
    private const string IconBase = "https://upright-game.example/apps/icons/";

    private static readonly (string slug, string from, string to)[] Apps =
    {
        ("stack-tower", "#FF7B54", "#FFB26B"),
        ("paper-plane", "#4D96FF", "#6BCB77"),
        ("marble-drop", "#9B5DE5", "#F15BB5"),
        ("pancake-flip", "#FFD93D", "#FF6B6B"),
        ("parking-puzzle", "#00BBF9", "#00F5D4"),
        ("kite-glide", "#F15BB5", "#FEE440"),
    };

    private static string IconUrl(string slug) => IconBase + slug + ".png";

    /// <summary>The packaged picture for one of the shipped icon addresses, or null for any other address.</summary>
    public static Texture2D? PackagedIcon(string url)
    {
        for (int i = 0; i < Apps.Length; i++)
            if (url == IconUrl(Apps[i].slug)) return Draw(i);
        return null;
    }

    /// <summary>A rounded tile in the app's two colours with a light disc and a different mark per app.</summary>
    private static Texture2D Draw(int app)
    {
        const int n = 128;
        var (slug, from, to) = Apps[app];
        var a = Color.FromHex(from);
        var b = Color.FromHex(to);
        var tex = new Texture2D(n, n, "icon " + slug);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n, v = (y + 0.5f) / n;
                var c = Color.Lerp(a, b, (u + v) * 0.5f);
                if (!InsideRounded(u, v, 0.22f)) c = Color.clear;
                else if (Mark(app, u - 0.5f, v - 0.5f)) c = Color.white;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static bool InsideRounded(float u, float v, float r)
    {
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - (0.5f - r), 0f), dy = MathF.Max(MathF.Abs(v - 0.5f) - (0.5f - r), 0f);
        return dx * dx + dy * dy <= r * r;
    }

    private static bool Mark(int app, float x, float y)
    {
        float d = MathF.Sqrt(x * x + y * y);
        return (app % 3) switch
        {
            0 => d < 0.26f && d > 0.16f,                                   // ring
            1 => MathF.Abs(x) + MathF.Abs(y) < 0.26f,                       // diamond
            _ => MathF.Abs(x) < 0.07f && MathF.Abs(y) < 0.25f || MathF.Abs(y) < 0.07f && MathF.Abs(x) < 0.25f, // cross
        } ^ (app >= 3 && d < 0.08f);
    }
}
