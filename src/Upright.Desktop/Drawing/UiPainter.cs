using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>Draws a frame's UI draw list in screen pixels over the 3D view.</summary>
public sealed class UiPainter
{
    public const float LineSpacing = 1.15f;

    /// <summary>Fills at least this big (in pixels) take the colour-only shader; smaller ones stay in whichever is on.</summary>
    private const float ShapesFillArea = 20000f;

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly Stack<Rectangle> _clips = new();
    private readonly ColourOnlyShader? _shapes;
    private bool _shapesMode;

    private readonly ModelPreviewPainter? _models;

    /// <param name="shapes">Draws plain rectangles without sampling the white texel raylib's shapes use (optional).</param>
    public UiPainter(FontLibrary fonts, TextureCache textures, ModelPreviewPainter? models = null, ColourOnlyShader? shapes = null)
    {
        _fonts = fonts;
        _textures = textures;
        _models = models;
        _shapes = shapes is { Valid: true } ? shapes : null;
    }

    /// <param name="include">Which commands to draw (all when null); clips are followed either way.</param>
    /// <param name="within">A clip around everything drawn (a band of the window).</param>
    public void Draw(UiDrawList list, int frame = 0, Predicate<int>? include = null, Rectangle? within = null)
    {
        _clips.Clear();
        int outer = 0;
        if (within is { } band) { PushClip(new Vector4(band.X, band.Y, band.Width, band.Height)); outer = 1; }
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind is UiDrawKind.PushClip) { PushClip(c.Rect); continue; }
            if (c.Kind is UiDrawKind.PopClip) { if (_clips.Count > outer) PopClip(); continue; }
            if (include != null && !include(i)) continue;
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    // A see-through panel laid exactly over an opaque one (a locked tile's shade) is one fill of the
                    // mixed colour: the same pixels, half the blending.
                    while (i + 1 < commands.Count && FillFold.FoldsOnto(c, commands[i + 1]) && (include == null || include(i + 1)))
                        c = c with { Color = FillFold.Over(commands[++i].Color, c.Color) };
                    if (Visible(c.Rect))
                    {
                        // Switching shaders ends the batch; a small fill is not worth it and takes the white texel instead.
                        if (c.Rect.Z * c.Rect.W >= ShapesFillArea) ShapesMode(true);
                        DrawRect(c);
                    }
                    break;
                case UiDrawKind.Sprite: if (Visible(c.Rect)) { ShapesMode(c.Sprite == null || c.Color.a <= 0f); DrawSprite(c); } break;
                case UiDrawKind.Text: if (Visible(c.Rect)) { ShapesMode(false); DrawText(c); } break;
                case UiDrawKind.Model: if (Visible(c.Rect)) { ShapesMode(false); _models?.Draw(c, frame, _clips.Count > 0); } break;
            }
        }
        ShapesMode(false);
        if (_clips.Count > 0) { _clips.Clear(); EndScissorMode(); }
    }

    /// <summary>Untextured shapes take the colour-only shader, textured ones raylib's default (switching draws what is batched).</summary>
    private void ShapesMode(bool on)
    {
        if (_shapes == null || on == _shapesMode) return;
        if (on) BeginShaderMode(_shapes.Shader); else EndShaderMode();
        _shapesMode = on;
    }

    private static Rectangle R(Vector4 r) => new(r.X, r.Y, r.Z, r.W);

    /// <summary>Whether any of the rectangle survives the current clip and the screen (what a scroll view hides costs nothing).</summary>
    private bool Visible(Vector4 r)
    {
        var rect = R(r);
        if (_clips.TryPeek(out var clip)) rect = Intersect(clip, rect);
        rect = Intersect(new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), rect);
        return rect.Width >= 1f && rect.Height >= 1f;
    }

    private static void DrawRect(in UiDrawCommand c)
    {
        if (c.Color.a <= 0f || c.Rect.Z <= 0 || c.Rect.W <= 0) return;
        var rect = R(c.Rect);
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (c.LineWidth > 0f)
            DrawRectangleRoundedLinesEx(rect, shorter > 1f ? Math.Clamp(2f * c.CornerRadius / shorter, 0f, 1f) : 0f, 12, c.LineWidth, c.Color.ToRl());
        else if (c.CornerRadius > 0.5f && shorter > 1f)
            DrawRectangleRounded(rect, Math.Clamp(2f * c.CornerRadius / shorter, 0f, 1f), 12, c.Color.ToRl());
        else
            DrawRectangleRec(rect, c.Color.ToRl());
    }

    private void DrawSprite(in UiDrawCommand c)
    {
        if (c.Sprite == null || c.Color.a <= 0f) { DrawRect(c); return; }
        var tex = _textures.Get(c.Sprite.texture);
        var s = c.Sprite.rect;
        DrawTexturePro(tex, new Rectangle(s.X, s.Y, s.Z, s.W), R(c.Rect), Vector2.Zero, 0f, c.Color.ToRl());
    }

    /// <summary>A text's lines and their widths depend on the text, the size, the wrap width (when wrapped) and the face.</summary>
    private readonly record struct LineKey(string Text, float Size, float WrapWidth, bool Bold);
    private const int MaxKeptTexts = 512;
    private readonly Dictionary<LineKey, (string[] lines, float[] widths)> _lines = new();

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f || c.Color.a <= 0f) return;
        var font = _fonts.For(c.Bold);
        float size = c.FontSize, spacing = FontLibrary.Spacing(size);
        var (texts, widths) = Lines(c);
        var color = c.Color.ToRl();
        var at = TextLayout.Place(widths, c.Rect, c.Alignment, size, LineSpacing);
        for (int i = 0; i < texts.Length; i++)
            DrawTextEx(font, texts[i], new Vector2(MathF.Round(at[i].X), MathF.Round(at[i].Y)), size, spacing, color);
    }

    /// <summary>A text's lines and their widths, broken and measured with the face it is drawn in.</summary>
    private (string[] lines, float[] widths) Lines(in UiDrawCommand c)
    {
        var font = _fonts.For(c.Bold);
        float size = c.FontSize, spacing = FontLibrary.Spacing(size);
        var key = new LineKey(c.Text!, size, c.Wrap ? c.Rect.Z : -1f, c.Bold);
        if (!_lines.TryGetValue(key, out var laid))
        {
            // Breaking and measuring a text allocates; the same texts are drawn frame after frame, so they are kept.
            if (_lines.Count >= MaxKeptTexts) _lines.Clear();
            var lines = TextLayout.BreakLines(c.Text!, c.Rect.Z, c.Wrap, t => MeasureTextEx(font, t, size, spacing).X);
            laid = (lines.ToArray(), lines.Select(l => MeasureTextEx(font, l, size, spacing).X).ToArray());
            _lines[key] = laid;
        }
        return laid;
    }

    /// <summary>The rectangle a text command's glyphs cover as drawn (every line's box), in window pixels.</summary>
    public Vector4 InkOf(in UiDrawCommand c)
    {
        if (c.Kind != UiDrawKind.Text || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return default;
        var (_, widths) = Lines(c);
        var at = TextLayout.Place(widths, c.Rect, c.Alignment, c.FontSize, LineSpacing);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < widths.Length; i++)
        {
            x0 = Math.Min(x0, at[i].X); y0 = Math.Min(y0, at[i].Y);
            x1 = Math.Max(x1, at[i].X + widths[i]); y1 = Math.Max(y1, at[i].Y + c.FontSize);
        }
        return widths.Length == 0 ? default : new Vector4(x0, y0, x1 - x0, y1 - y0);
    }

    private void PushClip(Vector4 r)
    {
        var rect = R(r);
        if (_clips.TryPeek(out var outer)) rect = Intersect(outer, rect);
        _clips.Push(rect);
        ApplyClip(rect);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var outer)) ApplyClip(outer);
        else EndScissorMode();
    }

    /// <summary>Pixels of the target per UI pixel (a layer drawn at twice the size): clips are set in the target's pixels.</summary>
    public float TargetScale { get; set; } = 1f;

    private void ApplyClip(Rectangle r)
    {
        float k = TargetScale;
        BeginScissorMode((int)MathF.Floor(r.X * k), (int)MathF.Floor(r.Y * k), Math.Max(0, (int)MathF.Ceiling(r.Width * k)), Math.Max(0, (int)MathF.Ceiling(r.Height * k)));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
