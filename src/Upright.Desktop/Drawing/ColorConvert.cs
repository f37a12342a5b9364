/*
 * Converts the engine's float colours to raylib's bytes or to vectors.
 */
using System.Numerics;
using EngineColor = Upright.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Upright.Desktop;

internal static class ColorConvert
{
    /// <summary>
    /// The added 0.5 makes the truncating cast round, so 0.5 becomes 128; clamping keeps
    /// out-of-range channels from wrapping.
    /// </summary>
    public static RlColor ToRl(this EngineColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    public static Vector3 Rgb(this EngineColor c) => new(c.r, c.g, c.b);
    public static Vector4 Rgba(this EngineColor c) => new(c.r, c.g, c.b, c.a);
}
