namespace Upright.Engine;

/// <summary>Shrinks RGBA pictures to the size they are drawn at, so a huge download holds no more memory than a small one.</summary>
public static class PictureScaling
{
    /// <summary>
    /// A texture of the picture that fits within <paramref name="fitSide"/> either way: the picture itself when it
    /// already fits, else each output pixel the average of the whole block of source pixels it covers.
    /// </summary>
    public static Texture2D Fit(byte[] rgba, int width, int height, int fitSide, string name)
    {
        fitSide = Math.Max(1, fitSide);
        int factor = Math.Max((width + fitSide - 1) / fitSide, (height + fitSide - 1) / fitSide);
        if (factor <= 1)
        {
            var same = new Texture2D(width, height, name);
            rgba.AsSpan(0, same.pixels.Length).CopyTo(same.pixels);
            return same;
        }
        int w = (width + factor - 1) / factor, h = (height + factor - 1) / factor;
        var tex = new Texture2D(w, h, name);
        var sums = new int[4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            Array.Clear(sums);
            int y1 = Math.Min(height, (y + 1) * factor), x1 = Math.Min(width, (x + 1) * factor), count = 0;
            for (int sy = y * factor; sy < y1; sy++)
            for (int sx = x * factor; sx < x1; sx++, count++)
            {
                int at = (sy * width + sx) * 4;
                sums[0] += rgba[at]; sums[1] += rgba[at + 1]; sums[2] += rgba[at + 2]; sums[3] += rgba[at + 3];
            }
            int to = (y * w + x) * 4;
            for (int c = 0; c < 4; c++) tex.pixels[to + c] = (byte)((sums[c] + count / 2) / count);
        }
        return tex;
    }
}
