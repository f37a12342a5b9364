using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>The shipped fonts, loaded once at a large base size so the UI stays crisp when scaled down.</summary>
public sealed class FontLibrary : IDisposable
{
    public const int BaseSize = 128;
    public const string BoldFile = "DejaVuSans-Bold.ttf", RegularFile = "DejaVuSans.ttf";

    private readonly bool _ownsBold, _ownsRegular;

    public FontLibrary(Logger log, string folder)
    {
        // Printable ASCII and Latin-1 (accents, £, ©, ×), then the typographic marks the game's texts use.
        int[] codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 96)).Concat(Typographic).ToArray();
        (Bold, _ownsBold) = LoadOrFallback(log, Path.Combine(folder, BoldFile), codepoints);
        (Regular, _ownsRegular) = File.Exists(Path.Combine(folder, RegularFile))
            ? LoadOrFallback(log, Path.Combine(folder, RegularFile), codepoints)
            : (Bold, false);
    }

    public Font Bold { get; }
    public Font Regular { get; }
    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Letter spacing that matches the base font's own at any size.</summary>
    public static float Spacing(float fontSize) => 0f * fontSize;

    /// <summary>Dashes, curly quotes, the bullet, the ellipsis, arrows, the star and the check mark.</summary>
    private static readonly int[] Typographic = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2713 };

    private static (Font font, bool owned) LoadOrFallback(Logger log, string path, int[] codepoints)
    {
        if (File.Exists(path))
        {
            var f = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                GenTextureMipmaps(ref f.Texture);
                SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return (f, true);
            }
        }
        log.Warning($"font {path} is missing or unreadable; using the built-in font");
        return (GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (_ownsBold) UnloadFont(Bold);
        if (_ownsRegular) UnloadFont(Regular);
    }
}

/// <summary>Text widths from the real font, for UI layout and wrapping.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontLibrary _fonts;
    public RaylibTextMeasurer(FontLibrary fonts) => _fonts = fonts;

    public float MeasureWidth(string text, float fontSize, bool bold) =>
        string.IsNullOrEmpty(text) ? 0f : MeasureTextEx(_fonts.For(bold), text, fontSize, FontLibrary.Spacing(fontSize)).X;
}
