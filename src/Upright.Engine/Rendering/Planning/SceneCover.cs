// The scene "cover" is an opaque full-width UI fill reaching the bottom edge (the shop's sheet): the 3D scene under it is never seen.

namespace Upright.Engine;

/// <summary>
/// How much of the 3D scene can be seen past the UI: an opaque plain fill that spans the whole width down to the
/// bottom edge (a full-screen sheet such as the bottle shop) hides everything under it, so the scene only needs
/// drawing above it. Under a software rasteriser the hidden rows were a large share of the shop's frame.
/// </summary>
public static class SceneCover
{
    /// <summary>
    /// The covering fill that reaches highest: its place in the list, the row its fill starts on and the first row it
    /// hides whole (below its rounded corners). Null when nothing covers the scene.
    /// </summary>
    public readonly record struct Cover(int Index, int Top, int BodyTop);

    /// <summary>Rows from the top that stay visible: <paramref name="height"/> when nothing covers the scene.</summary>
    public static int VisibleRows(IReadOnlyList<UiDrawCommand> commands, int width, int height) =>
        Find(commands, width, height)?.BodyTop ?? height;

    public static Cover? Find(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        Cover? best = null;
        int clips = 0;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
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
            int body = Math.Clamp((int)MathF.Ceiling(MathF.Max(0f, r.Y + MathF.Max(0f, c.CornerRadius))), 0, height);
            if (best is { } b && b.BodyTop <= body) continue;
            best = new Cover(i, Math.Clamp((int)MathF.Floor(MathF.Max(0f, r.Y)), 0, height), body);
        }
        return best;
    }
}
