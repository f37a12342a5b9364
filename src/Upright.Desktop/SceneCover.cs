using Upright.Engine;

namespace Upright.Desktop;

/// <summary>
/// How much of the 3D scene can be seen past the UI: an opaque plain fill that spans the whole width down to the
/// bottom edge (a full-screen sheet such as the bottle shop) hides everything under it, so the scene only needs
/// drawing above it. Under a software rasteriser the hidden rows were a large share of the shop's frame.
/// </summary>
public static class SceneCover
{
    /// <summary>Rows from the top that stay visible: <paramref name="height"/> when nothing covers the scene.</summary>
    public static int VisibleRows(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        float top = height;
        int clips = 0;
        foreach (var c in commands)
        {
            switch (c.Kind)
            {
                case UiDrawKind.PushClip: clips++; continue;
                case UiDrawKind.PopClip: clips = Math.Max(0, clips - 1); continue;
                case UiDrawKind.Rect: break;
                default: continue;
            }
            // Inside a clip the fill may be cut; an outline or a see-through fill hides nothing.
            if (clips > 0 || c.LineWidth > 0f || c.Color.a < 1f) continue;
            var r = c.Rect;
            if (r.X > 0f || r.X + r.Z < width || r.Y + r.W < height) continue;
            // Rounded top corners leave the scene visible beside them down to the end of the rounding.
            top = MathF.Min(top, MathF.Max(0f, r.Y + MathF.Max(0f, c.CornerRadius)));
        }
        return Math.Clamp((int)MathF.Ceiling(top), 0, height);
    }
}
