// A "sheet" is an opaque UI panel across the whole width down to the bottom (the bottle shop); its "layer" is a kept picture of its still part.
using System.Numerics;

namespace Upright.Engine;

/// <summary>How this frame's UI is drawn.</summary>
public enum SheetLayerUse
{
    /// <summary>Command by command, as always.</summary>
    Direct,
    /// <summary>The sheet's still part is drawn once into the layer, then pasted like <see cref="Paste"/>.</summary>
    Build,
    /// <summary>The kept layer is pasted under the sheet's moving commands.</summary>
    Paste,
}

/// <summary>
/// One frame's plan. <see cref="Hidden"/>: commands before the cover that lie wholly under its body (never drawn).
/// <see cref="Live"/>: the sheet's commands that changed since the last frame, drawn over the pasted layer. Both are
/// empty when no sheet covers the window.
/// </summary>
public sealed record SheetLayerPlan(SheetLayerUse Use, SceneCover.Cover? Cover, bool[] Hidden, bool[] Live);

/// <summary>
/// Decides when an opaque full-width sheet (the bottle shop) can be drawn from a kept picture of itself. Everything
/// from the sheet's fill to the end of the list that stays the same from frame to frame is the layer; what changes
/// (the selected bottle turning) is drawn live on top of it, which is only right while nothing of the layer drawn
/// after such a command overlaps it. The layer is made once the sheet has held still for two frames, so a scroll
/// costs nothing extra, and used for as long as the still part stays the same.
/// Kept apart from the drawing so the bookkeeping can be checked without a window.
/// </summary>
public sealed class SheetLayerPlanner
{
    /// <summary>More changing commands than this (a scroll, a fading dialog) and the frame is drawn directly.</summary>
    public const int MaxLive = 6;

    private CommandStamp[] _previous = Array.Empty<CommandStamp>();
    private LayerKey? _previousKey, _built;

    /// <summary>Whether a model command can go into the layer: its picture is kept and pasted (set by the painter).</summary>
    public Func<UiDrawCommand, bool> Settled { get; init; } = _ => true;

    public SheetLayerPlan Plan(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        var cover = SceneCover.Find(commands, width, height);
        // Most frames (a level, the home screen) have no sheet: nothing to remember or to skip for them.
        if (cover is not { } c || c.BodyTop >= height)
        {
            _previous = Array.Empty<CommandStamp>();
            _previousKey = null;
            return new SheetLayerPlan(SheetLayerUse.Direct, cover, Array.Empty<bool>(), Array.Empty<bool>());
        }
        var hidden = new bool[commands.Count];
        var live = new bool[commands.Count];
        var stamps = new CommandStamp[commands.Count];
        for (int i = 0; i < stamps.Length; i++) stamps[i] = CommandStamp.Of(commands[i]);
        var previous = _previous;
        _previous = stamps;

        var rects = EffectiveRects(commands, width, height);
        for (int i = 0; i < c.Index; i++)
            hidden[i] = commands[i].Kind is not (UiDrawKind.PushClip or UiDrawKind.PopClip) && rects[i].Y >= c.BodyTop;

        if (previous.Length != stamps.Length) return Forget(cover, hidden, live);
        int changed = 0;
        for (int i = c.Index; i < stamps.Length; i++)
        {
            if (stamps[i] == previous[i]) continue;
            // A moved clip is a scroll: everything inside it moves too.
            if (commands[i].Kind is UiDrawKind.PushClip or UiDrawKind.PopClip || ++changed > MaxLive) return Forget(cover, hidden, live);
            live[i] = true;
        }
        if (!LiveOnTop(commands, rects, live, c)) return Forget(cover, hidden, live);

        var key = new LayerKey(width, height, c, stamps.Select((s, i) => live[i] || i < c.Index ? default : s).ToArray(), live);
        bool stable = _previousKey is { } k && k.Equals(key);
        _previousKey = key;
        if (_built is { } b && b.Equals(key)) return new SheetLayerPlan(SheetLayerUse.Paste, cover, hidden, live);
        if (!stable) return new SheetLayerPlan(SheetLayerUse.Direct, cover, hidden, live);
        for (int i = c.Index; i < commands.Count; i++)
            // A bottle scrolled out of view is never drawn, so it needs no picture.
            if (!live[i] && commands[i].Kind == UiDrawKind.Model && rects[i].Z >= 1f && rects[i].W >= 1f && !Settled(commands[i])) return new SheetLayerPlan(SheetLayerUse.Direct, cover, hidden, live);
        _built = key;
        return new SheetLayerPlan(SheetLayerUse.Build, cover, hidden, live);
    }

    /// <summary>The kept layer is gone (the window changed size, or it was released): the next still frames make it again.</summary>
    public void Invalidate() => _built = null;

    private SheetLayerPlan Forget(SceneCover.Cover? cover, bool[] hidden, bool[] live)
    {
        _previousKey = null;
        Array.Clear(live);
        return new SheetLayerPlan(SheetLayerUse.Direct, cover, hidden, live);
    }

    // A live command is drawn after the whole layer; that is only the list's order when nothing of the layer drawn
    // after it covers any of the same pixels of the sheet's body.
    private static bool LiveOnTop(IReadOnlyList<UiDrawCommand> commands, Vector4[] rects, bool[] live, SceneCover.Cover c)
    {
        for (int i = c.Index; i < commands.Count; i++)
        {
            if (!live[i]) continue;
            var a = BelowRow(rects[i], c.BodyTop);
            if (a.Z <= 0f || a.W <= 0f) continue;
            for (int j = i + 1; j < commands.Count; j++)
                if (!live[j] && commands[j].Kind is not (UiDrawKind.PushClip or UiDrawKind.PopClip) && Overlap(a, rects[j])) return false;
        }
        return true;
    }

    /// <summary>Each command's rectangle cut by the clips it is drawn in and by the window.</summary>
    internal static Vector4[] EffectiveRects(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        var rects = new Vector4[commands.Count];
        var clips = new Stack<Vector4>();
        var screen = new Vector4(0, 0, width, height);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var clip = clips.Count > 0 ? clips.Peek() : screen;
            switch (c.Kind)
            {
                case UiDrawKind.PushClip: clips.Push(Intersect(clip, c.Rect)); rects[i] = clips.Peek(); break;
                case UiDrawKind.PopClip: if (clips.Count > 0) clips.Pop(); rects[i] = clip; break;
                default: rects[i] = Intersect(clip, c.Rect); break;
            }
        }
        return rects;
    }

    private static Vector4 BelowRow(Vector4 r, float row) => Intersect(r, new Vector4(r.X, row, r.Z, float.MaxValue / 4));

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>What a layer was made from: the window, the cover, and the still commands (moving ones left blank).</summary>
    private sealed record LayerKey(int Width, int Height, SceneCover.Cover Cover, CommandStamp[] Stamps, bool[] Live)
    {
        public bool Equals(LayerKey? other) =>
            other is not null && Width == other.Width && Height == other.Height && Cover == other.Cover
            && Stamps.AsSpan().SequenceEqual(other.Stamps) && Live.AsSpan().SequenceEqual(other.Live);

        public override int GetHashCode() => HashCode.Combine(Width, Height, Cover, Stamps.Length);
    }
}

/// <summary>
/// Everything a command's pixels depend on, including what its sprite's texture and its model hold now: a texture
/// or a model changed in place is a changed command.
/// </summary>
public readonly record struct CommandStamp(UiDrawCommand Command, int TextureVersion, ModelStamp Model)
{
    public static CommandStamp Of(in UiDrawCommand c)
    {
        var m = c.Model;
        var model = m == null ? default : new ModelStamp(m.mesh, m.mesh?.version ?? 0, m.material, m.material?.color ?? default,
            m.material?.mainTexture, m.material?.mainTexture?.version ?? 0, m.rotation, m.fill, m.enabled);
        return new CommandStamp(c, c.Sprite?.texture.version ?? 0, model);
    }
}

public readonly record struct ModelStamp(Upright.Engine.Mesh? Mesh, int MeshVersion, Material? Material, Color Color,
    Texture2D? Texture, int TextureVersion, Quaternion Rotation, float Fill, bool Enabled);
