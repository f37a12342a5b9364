using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// A font's glyphs rasterised and packed into an atlas image with its mip levels, all in memory: the part of loading
/// a font that needs no GL, so it runs on a worker while the window and its context open. <see cref="Upload"/> then
/// only sends the pixels to the GL on the window's thread.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels kept around each glyph in the atlas, as raylib's own loader keeps them, so filtering never bleeds.</summary>
    public const int GlyphPadding = 4;

    private Font _font;
    private Image _atlas;
    private bool _uploaded;

    private FontAtlas(Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    /// <summary>The atlas of a TrueType file at <paramref name="size"/> pixels, or null when the file is missing or unreadable.</summary>
    public static FontAtlas? Build(string path, int size, int[] codepoints)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // The UI draws text far below the atlas size: mip levels keep it smooth, and are made here rather than by the GL.
        ImageMipmaps(&atlas);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return new FontAtlas(font, atlas);
    }

    /// <summary>
    /// Sends the atlas to the GL (on the thread that owns the context) and hands over the font, which the caller
    /// then unloads with <c>UnloadFont</c>; null when the GL refused the texture.
    /// </summary>
    public Font? Upload()
    {
        if (_uploaded) throw new InvalidOperationException("the atlas was uploaded already");
        _uploaded = true;
        var texture = LoadTextureFromImage(_atlas);
        UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            UnloadFontData(_font.Glyphs, _font.GlyphCount);
            MemFree(_font.Recs);
            return null;
        }
        SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        return _font;
    }

    /// <summary>Frees an atlas that was never uploaded (the window did not open).</summary>
    public void Dispose()
    {
        if (_uploaded) return;
        _uploaded = true;
        UnloadImage(_atlas);
        UnloadFontData(_font.Glyphs, _font.GlyphCount);
        MemFree(_font.Recs);
    }
}
