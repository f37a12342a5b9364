/*
 * Decodes an image file through raylib into a managed pixel array, so tests can examine a picture
 * after the native memory has been freed. Pixels are stored row by row from the top-left.
 */
using Raylib_cs;

namespace Upright.Desktop.Tests.Support;

/// <summary>A PNG read into RGBA pixels (raylib's image loader needs no window).</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    private Png(int w, int h, Color[] px) { Width = w; Height = h; Pixels = px; }

    public static unsafe Png Load(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            // A failed load gives an empty image rather than an exception, so the width is what
            // reveals it.
            if (img.Width == 0) throw new InvalidDataException($"not an image: {path}");
            // This is a second native buffer, separate from the image, and needs its own unload
            // once copied.
            var colors = Raylib.LoadImageColors(img);
            var px = new Color[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++) px[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Png(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }

    public Color At(int x, int y) => Pixels[y * Width + x];

    /// <summary>
    /// Alpha is left out, so colours differing only in transparency count as one.
    /// </summary>
    public int DistinctColors() => Pixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();

    /// <summary>Share of pixels in the rectangle (window pixels from the top-left) that are near white.</summary>
    public double WhiteShare(float x, float y, float w, float h)
    {
        int x0 = Math.Clamp((int)x, 0, Width), y0 = Math.Clamp((int)y, 0, Height);
        // The end edges are exclusive: x = -10 with w = 30 covers columns 0 to 19.
        int x1 = Math.Clamp((int)(x + w), 0, Width), y1 = Math.Clamp((int)(y + h), 0, Height);
        int n = 0, white = 0;
        for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
            {
                n++;
                var c = At(xx, yy);
                if (c.R > 230 && c.G > 230 && c.B > 230) white++;
            }
        return n == 0 ? 0 : white / (double)n;
    }
}
