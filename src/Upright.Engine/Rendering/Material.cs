using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Surface look: colour, optional texture with offset, render queue. A material object shared by several renderers
/// recolours all of them at once.
/// </summary>
[SharedOnCopy]
public sealed class Material
{
    public Material(string name, Color color) { this.name = name; this.color = color; }
    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        renderQueue = source.renderQueue;
        emission = source.emission;
        unlit = source.unlit;
        shininess = source.shininess;
    }

    public string name;
    public Color color;
    public Texture2D? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Draw order: lower first; 3000 and above are drawn as transparent after the opaque queue.</summary>
    public int renderQueue = 2000;
    /// <summary>Light the surface gives off itself (a lit lamp shade, a TV screen).</summary>
    public Color emission = Color.black;
    public bool unlit;
    /// <summary>0 = matte; up to 1 = glossy highlight (glass, metal).</summary>
    public float shininess;
    /// <summary>The name shaders give the main texture; the only texture property a material has.</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>Sets the offset of a named texture property; false (and nothing changes) for a property the material lacks.</summary>
    public bool SetTextureOffset(string propertyName, Vector2 offset)
    {
        if (propertyName != MainTextureName) return false;
        mainTextureOffset = offset;
        return true;
    }

    public Vector2 GetTextureOffset(string propertyName) => propertyName == MainTextureName ? mainTextureOffset : Vector2.Zero;

    public override string ToString() => $"Material({name})";
}
