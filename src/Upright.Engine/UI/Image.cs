namespace Upright.Engine;

/// <summary>A sprite, or a plain (optionally rounded) rectangle of its colour when there is no sprite.</summary>
public sealed partial class Image : Graphic
{
    public Sprite? sprite;
    /// <summary>Corner radius in reference units (0 = square corners).</summary>
    public float cornerRadius;
    /// <summary>Fits the sprite inside the rectangle keeping its proportions, centred.</summary>
    public bool preserveAspect;
}
