using Upright.Engine;

namespace Upright.Game;

/// <summary>Small pictures of the home screen, drawn once per run: the coin, the sound switch's two faces, the
/// settings gear and the padlock of a locked bottle.</summary>
public static class HomeSprites
{
    private static Sprite? _coin, _soundOn, _soundOff, _gear, _padlock, _placeholder;

    /// <summary>A white picture frame with a hill and a sun: what stands in for an icon that has not arrived.</summary>
    public static Sprite Placeholder => _placeholder ??= Draw("Placeholder", 96, (u, row) =>
    {
        float v = 1f - row; // texture rows count from the top

        bool frame = (u < 0.12f || u > 0.88f || v < 0.16f || v > 0.84f) && u > 0.06f && u < 0.94f && v > 0.1f && v < 0.9f;
        bool hill = v > 0.16f && v < 0.16f + 0.4f * MathF.Max(0f, 1f - MathF.Abs(u - 0.4f) / 0.3f);
        bool sun = Dist(u - 0.2f, v - 0.15f) < 0.09f; // upper right of the frame
        return frame || hill || sun ? Color.white : Color.clear;
    });

    /// <summary>A white gear: eight teeth round a ring with a hole.</summary>
    public static Sprite Gear => _gear ??= Draw("Gear", 96, (u, v) =>
    {
        float r = Dist(u, v), a = MathF.Atan2(v - 0.5f, u - 0.5f);
        bool tooth = MathF.Cos(a * 8f) > 0.3f && r < 0.44f;
        return r > 0.13f && (r < 0.33f || tooth) ? Color.white : Color.clear;
    });

    /// <summary>A white padlock: a shackle over a body with a keyhole.</summary>
    public static Sprite Padlock => _padlock ??= Draw("Padlock", 96, (u, row) =>
    {
        float v = 1f - row; // texture rows count from the top

        bool body = u > 0.22f && u < 0.78f && v > 0.08f && v < 0.55f;
        bool keyhole = Dist(u, v + 0.2f) < 0.07f || (MathF.Abs(u - 0.5f) < 0.03f && v > 0.16f && v < 0.3f);
        float ring = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.58f) * (v - 0.58f));
        bool shackle = v >= 0.55f && ring > 0.15f && ring < 0.23f;
        bool legs = v > 0.5f && v < 0.6f && (MathF.Abs(u - 0.31f) < 0.04f || MathF.Abs(u - 0.69f) < 0.04f);
        return (body && !keyhole) || shackle || legs ? Color.white : Color.clear;
    });

    public static Sprite Coin => _coin ??= Draw("Coin", 64, (u, v) =>
    {
        float r = Dist(u, v);
        if (r > 0.5f) return Color.clear;
        if (r > 0.4f) return Color.FromHex("#D98E04");
        return u < 0.45f && v < 0.45f && r > 0.18f && r < 0.28f ? Color.FromHex("#FFF1B8") : Color.FromHex("#FFC93C");
    });

    public static Sprite SoundOn => _soundOn ??= Draw("s_on", 96, (u, v) => Speaker(u, v, waves: true) ? Color.white : Color.clear);

    public static Sprite SoundOff => _soundOff ??= Draw("s_off", 96, (u, v) =>
    {
        bool cross = u > 0.6f && u < 0.92f && v > 0.3f && v < 0.7f && (MathF.Abs((u - 0.6f) - (v - 0.3f)) < 0.05f || MathF.Abs((u - 0.6f) - (0.7f - v)) < 0.05f);
        return Speaker(u, v, waves: false) || cross ? Color.white : Color.clear;
    });

    private static bool Speaker(float u, float v, bool waves)
    {
        bool box = u > 0.12f && u < 0.3f && v > 0.38f && v < 0.62f;
        bool cone = u >= 0.3f && u < 0.52f && MathF.Abs(v - 0.5f) < 0.12f + (u - 0.3f) * 1.1f;
        if (box || cone) return true;
        if (!waves) return false;
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
        bool right = u > 0.58f && MathF.Abs(v - 0.5f) < (u - 0.5f) * 1.2f;
        return right && (MathF.Abs(d - 0.18f) < 0.035f || MathF.Abs(d - 0.32f) < 0.035f);
    }

    private static float Dist(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));

    private static Sprite Draw(string name, int n, Func<float, float, Color> pixel)
    {
        var tex = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                tex.SetPixel(x, y, pixel((x + 0.5f) / n, (y + 0.5f) / n));
        tex.Apply();
        return new Sprite(tex, name);
    }
}
