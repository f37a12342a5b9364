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

    // Every frame with a sheet (a level's banner strip is one) plans again, so the buffers are kept and reused:
    // the stamps of this frame and the last, the flags handed out in the plan, the rectangles and the key.
    private CommandStamp[] _stamps = Array.Empty<CommandStamp>(), _previous = Array.Empty<CommandStamp>();
    private int _previousCount = -1;
    private bool[] _hidden = Array.Empty<bool>(), _live = Array.Empty<bool>();
    private Vector4[] _rects = Array.Empty<Vector4>();
    private readonly Stack<Vector4> _clips = new();
    private readonly LayerKey _key = new(), _previousKey = new(), _built = new();

    /// <summary>Whether a model command can go into the layer: its picture is kept and pasted (set by the painter).</summary>
    public Func<UiDrawCommand, bool> Settled { get; init; } = _ => true;

    /// <summary>This frame's plan; its flag arrays are the planner's own and hold until the next call.</summary>
    public SheetLayerPlan Plan(IReadOnlyList<UiDrawCommand> commands, int width, int height)
    {
        var cover = SceneCover.Find(commands, width, height);
        // Most frames (the home screen) have no sheet: nothing to remember or to skip for them.
        if (cover is not { } c || c.BodyTop >= height)
        {
            _previousCount = -1;
            _previousKey.Clear();
            return new SheetLayerPlan(SheetLayerUse.Direct, cover, Array.Empty<bool>(), Array.Empty<bool>());
        }
        int n = commands.Count;
        (_stamps, _previous) = (_previous, _stamps);
        Fit(ref _stamps, n);
        Fit(ref _hidden, n);
        Fit(ref _live, n);
        Array.Clear(_hidden);
        Array.Clear(_live);
        var hidden = _hidden;
        var live = _live;
        var stamps = _stamps;
        for (int i = 0; i < n; i++) stamps[i] = CommandStamp.Of(commands[i]);
        int previousCount = _previousCount;
        _previousCount = n;

        Fit(ref _rects, n);
        var rects = _rects;
        FillEffectiveRects(commands, width, height, rects, _clips);
        for (int i = 0; i < c.Index; i++)
            hidden[i] = commands[i].Kind is not (UiDrawKind.PushClip or UiDrawKind.PopClip) && rects[i].Y >= c.BodyTop;

        if (previousCount != n) return Forget(cover, hidden, live);
        var previous = _previous;
        int changed = 0;
        for (int i = c.Index; i < n; i++)
        {
            if (stamps[i] == previous[i]) continue;
            // A moved clip is a scroll: everything inside it moves too.
            if (commands[i].Kind is UiDrawKind.PushClip or UiDrawKind.PopClip || ++changed > MaxLive) return Forget(cover, hidden, live);
            live[i] = true;
        }
        if (!LiveOnTop(commands, rects, live, c)) return Forget(cover, hidden, live);

        _key.Set(width, height, c, stamps, live);
        bool stable = _previousKey.Equals(_key);
        if (!stable) _previousKey.CopyFrom(_key);
        if (_built.Equals(_key)) return new SheetLayerPlan(SheetLayerUse.Paste, cover, hidden, live);
        if (!stable) return new SheetLayerPlan(SheetLayerUse.Direct, cover, hidden, live);
        for (int i = c.Index; i < n; i++)
            // A bottle scrolled out of view is never drawn, so it needs no picture.
            if (!live[i] && commands[i].Kind == UiDrawKind.Model && rects[i].Z >= 1f && rects[i].W >= 1f && !Settled(commands[i])) return new SheetLayerPlan(SheetLayerUse.Direct, cover, hidden, live);
        _built.CopyFrom(_key);
        return new SheetLayerPlan(SheetLayerUse.Build, cover, hidden, live);
    }

    private static void Fit<T>(ref T[] buffer, int length)
    {
        if (buffer.Length != length) buffer = new T[length];
    }

    /// <summary>The kept layer is gone (the window changed size, or it was released): the next still frames make it again.</summary>
    public void Invalidate() => _built.Clear();

    private SheetLayerPlan Forget(SceneCover.Cover? cover, bool[] hidden, bool[] live)
    {
        _previousKey.Clear();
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
        FillEffectiveRects(commands, width, height, rects, new Stack<Vector4>());
        return rects;
    }

    private static void FillEffectiveRects(IReadOnlyList<UiDrawCommand> commands, int width, int height, Vector4[] rects, Stack<Vector4> clips)
    {
        clips.Clear();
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
    }

    private static Vector4 BelowRow(Vector4 r, float row) => Intersect(r, new Vector4(r.X, row, r.Z, float.MaxValue / 4));

    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// What a layer was made from: the window, the cover, and the still commands (moving ones and those before the
    /// cover left blank). Filled in place; empty until set.
    /// </summary>
    private sealed class LayerKey
    {
        private bool _set;
        private int _width, _height;
        private SceneCover.Cover _cover;
        private CommandStamp[] _stamps = Array.Empty<CommandStamp>();
        private bool[] _live = Array.Empty<bool>();

        public void Clear() => _set = false;

        public void Set(int width, int height, SceneCover.Cover cover, CommandStamp[] stamps, bool[] live)
        {
            (_set, _width, _height, _cover) = (true, width, height, cover);
            Fit(ref _stamps, stamps.Length);
            Fit(ref _live, live.Length);
            for (int i = 0; i < stamps.Length; i++) _stamps[i] = live[i] || i < cover.Index ? default : stamps[i];
            live.CopyTo(_live, 0);
        }

        public void CopyFrom(LayerKey other)
        {
            (_set, _width, _height, _cover) = (other._set, other._width, other._height, other._cover);
            Fit(ref _stamps, other._stamps.Length);
            Fit(ref _live, other._live.Length);
            other._stamps.CopyTo(_stamps, 0);
            other._live.CopyTo(_live, 0);
        }

        public bool Equals(LayerKey other) =>
            _set && other._set && _width == other._width && _height == other._height && _cover == other._cover
            && _stamps.AsSpan().SequenceEqual(other._stamps) && _live.AsSpan().SequenceEqual(other._live);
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
