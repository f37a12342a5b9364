using System.Numerics;

namespace Upright.Engine;

/// <summary>An RGBA8 image held in memory; uploaded by the drawing backend on first use.</summary>
[SharedOnCopy]
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public string name;
    public int width { get; }
    public int height { get; }
    /// <summary>Row-major RGBA bytes, first row at the top.</summary>
    public byte[] pixels { get; }
    public bool bilinear = true;
    public int version;
    internal object? nativeHandle;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        pixels[i] = (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255);
        pixels[i + 1] = (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255);
        pixels[i + 2] = (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255);
        pixels[i + 3] = (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => version++;
}

/// <summary>A rectangle of a texture used as a UI picture.</summary>
[SharedOnCopy]
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null) : this(texture, new Vector4(0, 0, texture.width, texture.height), name) { }

    public Sprite(Texture2D texture, Vector4 rect, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name ?? texture.name;
    }

    public string name { get; }
    public Texture2D texture { get; }
    /// <summary>x, y, width, height in texture pixels (y from the top).</summary>
    public Vector4 rect { get; }
    public override string ToString() => $"Sprite({name})";
}
