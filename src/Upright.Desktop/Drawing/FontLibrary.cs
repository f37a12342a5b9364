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

    /// <summary>The shipped fonts' folder beside the executable.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Printable ASCII and Latin-1 (accents, £, ©, ×), then the typographic marks the game's texts use.</summary>
    public static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 96)).Concat(Typographic()).ToArray();

    /// <summary>Rasterises both faces' atlases (no GL needed), side by side: started on a worker before the window opens.</summary>
    public static (FontAtlas? bold, FontAtlas? regular) BuildAtlases(string folder)
    {
        var bold = Task.Run(() => FontAtlas.Build(Path.Combine(folder, BoldFile), BaseSize, Codepoints));
        var regular = FontAtlas.Build(Path.Combine(folder, RegularFile), BaseSize, Codepoints);
        return (bold.GetAwaiter().GetResult(), regular);
    }

    /// <summary>Both faces made here, one after the other, on the window's thread.</summary>
    public FontLibrary(Logger log, string folder)
        : this(log, folder, (FontAtlas.Build(Path.Combine(folder, BoldFile), BaseSize, Codepoints), FontAtlas.Build(Path.Combine(folder, RegularFile), BaseSize, Codepoints))) { }

    /// <param name="atlases">The faces' atlases built beforehand (<see cref="BuildAtlases"/>); this uploads them.</param>
    public FontLibrary(Logger log, string folder, (FontAtlas? bold, FontAtlas? regular) atlases)
    {
        (Bold, _ownsBold) = UploadOrFallback(log, Path.Combine(folder, BoldFile), atlases.bold);
        var regularPath = Path.Combine(folder, RegularFile);
        if (atlases.regular == null && File.Exists(regularPath)) log.Warning($"font {regularPath} is unreadable; its texts use the bold face");
        (Regular, _ownsRegular) = atlases.regular != null ? UploadOrFallback(log, regularPath, atlases.regular) : (Bold, false);
    }

    public Font Bold { get; }
    public Font Regular { get; }
    public Font For(bool bold) => bold ? Bold : Regular;

    /// <summary>Letter spacing that matches the base font's own at any size.</summary>
    public static float Spacing(float fontSize) => 0f * fontSize;

    /// <summary>Dashes, curly quotes, the bullet, the ellipsis, arrows, the star and the check mark.</summary>
    private static int[] Typographic() => [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2192, 0x2605, 0x2713];

    private static (Font font, bool owned) UploadOrFallback(Logger log, string path, FontAtlas? atlas)
    {
        if (atlas?.Upload() is { } f && f.GlyphCount > 0) return (f, true);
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
