using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Something presses can hit, where it was on screen when laid out: a graphic, or the viewport of a scroll view
/// (<paramref name="area"/>), which catches the wheel and drags in the gaps between its items.
/// </summary>
internal readonly record struct UiHitTarget(Graphic? graphic, ScrollRect? area, Vector4 rect, Vector4? clip)
{
    public bool alive => graphic is { } g ? !g.isDestroyed && g.isActiveAndEnabled : area is { isDestroyed: false } a && a.isActiveAndEnabled;
}

/// <summary>A modal layer that is up: its hit targets are <c>[start, end)</c>; <paramref name="order"/> grows front-wards.</summary>
internal readonly record struct UiModalSpan(UiModal modal, int start, int end, int order);

/// <summary>
/// Walks the laid-out UI back to front and either writes draw commands (with button looks and pressed scale) or
/// collects the graphics that take presses. Reads the layout; changes nothing but each element's screen rectangle.
/// </summary>
internal sealed class UiWalker
{
    private readonly Dictionary<Graphic, Color> _tints = new();
    private UiDrawList? _draw;
    private List<UiHitTarget>? _hits;
    private List<UiModalSpan>? _modals;
    private Dictionary<Button, bool>? _buttonUsable;
    private readonly Dictionary<GameObject, ScrollRect> _viewports = new();

    /// <summary>Lets go of the last walk's elements; each walk fills these afresh.</summary>
    public void Forget()
    {
        _tints.Clear();
        _viewports.Clear();
    }
    private float _screenHeight, _canvasScale;
    private int _visits;

    public void Draw(IReadOnlyList<Canvas> roots, int screenHeight, UiDrawList into)
    {
        _draw = into; _hits = null; _modals = null; _buttonUsable = null;
        WalkAll(roots, screenHeight);
    }

    /// <summary>Collects the hit targets back to front, the modal layers that are up, and which buttons are usable.</summary>
    public void CollectHits(IReadOnlyList<Canvas> roots, int screenHeight, List<UiHitTarget> into, List<UiModalSpan> modals,
        Dictionary<Button, bool> buttonUsable)
    {
        _draw = null; _hits = into; _modals = modals; _buttonUsable = buttonUsable;
        _viewports.Clear();
        _visits = 0;
        WalkAll(roots, screenHeight);
        _viewports.Clear();
    }

    private void WalkAll(IReadOnlyList<Canvas> roots, int screenHeight)
    {
        _screenHeight = screenHeight;
        foreach (var canvas in roots)
        {
            _canvasScale = canvas.scaleFactor;
            _tints.Clear();
            var area = new UiRect(0, 0, canvas.size.X, canvas.size.Y);
            Visit(canvas.gameObject, area, Vector2.One, Vector2.Zero, 1f, true, true, null, root: true, box: default);
        }
    }

    /// <summary>
    /// <paramref name="scale"/> and <paramref name="offset"/> map layout space to canvas space (p × scale + offset);
    /// they carry the local scales of the ancestors.
    /// </summary>
    /// <param name="box">The screen rectangle of the nearest element above with an area: what holds a text here
    /// (a zero-sized group that only places its children holds nothing).</param>
    private void Visit(GameObject go, UiRect parent, Vector2 scale, Vector2 offset, float alpha, bool raycasts, bool interactable,
        Vector4? clip, bool root, Vector4 box)
    {
        var rt = go.GetComponent<RectTransform>();
        var own = root || rt == null || !rt.hasLayout ? parent : rt.layoutRect;

        var group = UiLayout.Enabled<CanvasGroup>(go);
        if (group != null)
        {
            alpha *= group.alpha;
            raycasts &= group.blocksRaycasts;
            interactable &= group.interactable;
        }
        if (_draw != null && alpha <= 0f) return;

        var button = UiLayout.Enabled<Button>(go);
        if (!root)
        {
            var ls = go.transform.localScale;
            var s = new Vector2(ls.X, ls.Y);
            if (_draw != null && button != null && button.isPressed && button.interactable && interactable) s *= button.pressedScale;
            if (s != Vector2.One)
            {
                var pivot = own.min + own.size * (rt?.pivot ?? new Vector2(0.5f));
                // p' = (pivot + (p - pivot) × s) × scale + offset
                offset += pivot * (Vector2.One - s) * scale;
                scale *= s;
            }
        }
        var screen = ToScreen(own, scale, offset);
        if (rt != null && _hits != null) rt.screenRect = screen;

        if (button != null)
        {
            bool usable = button.interactable && interactable;
            _buttonUsable?.TryAdd(button, usable);
            if (button.tintTarget is { } target)
                _tints[target] = !usable ? button.disabledTint : button.isPressed ? button.pressedTint : Color.white;
        }

        int order = _visits++;
        var modal = _hits != null && raycasts && UiLayout.Enabled<UiModal>(go) is { isUp: true } m ? m : null;
        int firstHit = _hits?.Count ?? 0;

        var graphic = UiLayout.Enabled<Graphic>(go);
        if (graphic != null && graphic.isActiveAndEnabled)
        {
            if (_draw != null) Emit(graphic, screen, alpha, scale.Y, box);
            else if (graphic.raycastTarget && raycasts) _hits!.Add(new UiHitTarget(graphic, null, screen, clip));
        }
        if (_hits != null && raycasts)
        {
            if (UiLayout.Enabled<ScrollRect>(go) is { viewRect: { } view } scroll) _viewports[view.gameObject] = scroll;
            if (_viewports.Remove(go, out var owner))
                _hits.Add(new UiHitTarget(null, owner, clip is { } c ? Intersect(c, screen) : screen, clip));
        }

        bool masks = UiLayout.Enabled<RectMask2D>(go) != null;
        if (masks)
        {
            clip = clip is { } outer ? Intersect(outer, screen) : screen;
            _draw?.Add(new UiDrawCommand(UiDrawKind.PushClip, clip.Value, Color.white));
        }
        var inner = screen.Z > 0f && screen.W > 0f ? screen : box;
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeSelf) Visit(child, own, scale, offset, alpha, raycasts, interactable, clip, root: false, inner);
        }
        if (masks) _draw?.Add(new UiDrawCommand(UiDrawKind.PopClip, clip!.Value, Color.white));
        if (modal != null) _modals!.Add(new UiModalSpan(modal, firstHit, _hits!.Count, order));
    }

    private void Emit(Graphic g, Vector4 rect, float alpha, float elementScale, Vector4 box)
    {
        var color = g.color;
        if (_tints.TryGetValue(g, out var tint)) color *= tint;
        color.a *= alpha;
        if (color.a <= 0f) return;
        float px = _canvasScale * elementScale;
        if (rect.Z <= 0f || rect.W <= 0f) return; // scaled to nothing (an icon between two pictures)
        switch (g)
        {
            case UiModel m when m.mesh != null:
                _draw!.Add(new UiDrawCommand(UiDrawKind.Model, rect, color, Model: m));
                break;
            case Image img when img.sprite != null:
                var dest = img.preserveAspect ? FitAspect(rect, img.sprite.rect) : rect;
                _draw!.Add(new UiDrawCommand(UiDrawKind.Sprite, dest, color, img.cornerRadius * px, img.sprite));
                break;
            case Image img:
                _draw!.Add(new UiDrawCommand(UiDrawKind.Rect, rect, color, img.cornerRadius * px));
                break;
            case Text t when !string.IsNullOrEmpty(t.text):
                _draw!.Add(new UiDrawCommand(UiDrawKind.Text, rect, color, Text: t.text, FontSize: t.fontSize * px,
                    Alignment: t.alignment, Wrap: t.wrap, Bold: t.bold, Box: box));
                break;
        }
    }

    private Vector4 ToScreen(UiRect r, Vector2 scale, Vector2 offset)
    {
        var min = r.min * scale + offset;
        var max = r.max * scale + offset;
        float s = _canvasScale;
        return new Vector4(min.X * s, _screenHeight - max.Y * s, (max.X - min.X) * s, (max.Y - min.Y) * s);
    }

    internal static Vector4 FitAspect(Vector4 rect, Vector4 source)
    {
        if (source.Z <= 0 || source.W <= 0 || rect.Z <= 0 || rect.W <= 0) return rect;
        float k = MathF.Min(rect.Z / source.Z, rect.W / source.W);
        float w = source.Z * k, h = source.W * k;
        return new Vector4(rect.X + (rect.Z - w) / 2f, rect.Y + (rect.W - h) / 2f, w, h);
    }

    internal static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Z, b.X + b.Z), y1 = MathF.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    internal static bool Contains(Vector4 r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Z && p.Y >= r.Y && p.Y <= r.Y + r.W;
}
