// Fill folding: a see-through UI fill laid exactly over an opaque one is drawn as a single fill of the mixed colour.
namespace Upright.Engine;

/// <summary>
/// When two UI fills can be drawn as one, and in which colour. A locked shop tile's shade over its opaque tile is the
/// same pixels as one fill of the blend, at half the blending work.
/// </summary>
public static class FillFold
{
    /// <summary>Whether <paramref name="top"/> is a filled rectangle of the same shape over the opaque filled <paramref name="below"/>.</summary>
    public static bool FoldsOnto(in UiDrawCommand below, in UiDrawCommand top) =>
        top.Kind == UiDrawKind.Rect && below.Color.a >= 1f && below.LineWidth <= 0f && top.LineWidth <= 0f
        && top.Rect == below.Rect && top.CornerRadius == below.CornerRadius;

    /// <summary>
    /// The opaque colour <paramref name="top"/> blended over opaque <paramref name="below"/> gives, reckoned the way an
    /// 8-bit framebuffer blends (each product rounded on its own), so the folded fill matches the two fills to the level.
    /// </summary>
    public static Color Over(Color top, Color below)
    {
        int a = Color.ToByte(top.a);
        static int Mul(int x, int y) => (x * y + 127) / 255;
        float Mix(float s, float d) => Math.Min(255, Mul(Color.ToByte(s), a) + Mul(Color.ToByte(d), 255 - a)) / 255f;
        return new(Mix(top.r, below.r), Mix(top.g, below.g), Mix(top.b, below.b), 1f);
    }
}
