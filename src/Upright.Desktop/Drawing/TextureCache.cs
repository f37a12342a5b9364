/*
 * Keeps a GPU texture for each engine texture it is asked for and uploads the pixels again when
 * the source's version number has changed. Get and IsSolid store the version they last saw in
 * separate dictionaries, so either works without the other. Forget and Dispose unload the GPU
 * side, after which a handle that Get returned for a dropped texture must not be drawn with.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Upright.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Upright.Desktop;

/// <summary>GPU copies of the game's textures, uploaded on first use and again when their version changes.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (RlTexture tex, int version)> _uploaded = new();
    private readonly Dictionary<EngineTexture, (bool solid, int version)> _solid = new();

    /// <summary>Whether every pixel of a texture is fully opaque (worked out once per version of its pixels).</summary>
    public bool IsSolid(EngineTexture source)
    {
        if (_solid.TryGetValue(source, out var e) && e.version == source.version) return e.solid;
        bool solid = true;
        var px = source.pixels;
        // Alpha is the last of a pixel's four bytes, at 3, 7, 11 and so on; an empty array counts
        // as solid.
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] != 255) { solid = false; break; }
        _solid[source] = (solid, source.version);
        return solid;
    }

    public RlTexture Get(EngineTexture source)
    {
        if (_uploaded.TryGetValue(source, out var e))
        {
            if (e.version == source.version) return e.tex;
            // Overwriting in place keeps the handle, filter and wrap; the array must still match
            // the size first uploaded.
            fixed (byte* p = source.pixels) UpdateTexture(e.tex, p);
            _uploaded[source] = (e.tex, source.version);
            return e.tex;
        }
        RlTexture tex;
        fixed (byte* p = source.pixels)
        {
            // The image only borrows the pinned array, so it must not be unloaded.
            var img = new Image { Data = p, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, source.bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(tex, TextureWrap.Repeat);
        _uploaded[source] = (tex, source.version);
        return tex;
    }

    /// <summary>Frees textures the game no longer holds.</summary>
    public void Forget(Func<EngineTexture, bool> stillUsed)
    {
        foreach (var key in _uploaded.Keys.Where(k => !stillUsed(k)).ToList())
        {
            UnloadTexture(_uploaded[key].tex);
            _uploaded.Remove(key);
            _solid.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _uploaded.Values) UnloadTexture(tex);
        _uploaded.Clear();
        _solid.Clear();
    }
}
