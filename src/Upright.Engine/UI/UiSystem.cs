using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// The UI of one host: lays out every canvas for the window, routes pointer presses to buttons and scroll views, and
/// builds the frame's draw list. Canvases add themselves when enabled, so scenes never create it by hand; the window
/// finds it with <c>host.GetSystem&lt;IUiDrawSource&gt;()</c>.
/// A press goes to the top-most hit target under the pointer: every drawn graphic is one unless it opts out with
/// <see cref="Graphic.raycastTarget"/>, so a picture or a label on top blocks what lies beneath. When the target
/// belongs to an interactable button, the button takes the press (and the frame's press counts as used by the UI)
/// and clicks when the pointer is released over it; any other target takes the press and does nothing with it.
/// A press on an interactable <see cref="Slider"/> captures the pointer instead: the slider's value follows it until
/// the release, wherever it goes meanwhile. The wheel steps a slider under the pointer, or else goes to the scroll
/// view whose viewport is under it, gaps between its items included.
/// While a <see cref="UiModal"/> layer is up it owns all input: only what lies inside the top-most one can be
/// pressed, scrolled or focused, the game reads no keys, presses or wheel, and Escape goes to that layer.
/// </summary>
public sealed class UiSystem : IPreUpdateSystem, IUiDrawSource, ISceneUnloadedSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly UiWalker _walker = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<UiHitTarget> _hits = new();
    private readonly List<UiModalSpan> _modals = new();
    private readonly Dictionary<Button, bool> _buttonUsable = new();
    private readonly List<(UiModal modal, Button? focusBefore)> _openModals = new();
    private UiModalSpan? _top;
    private int _registrations;

    private Button? _pressed;
    private Slider? _dragSlider;
    private ScrollRect? _dragScroll;
    private bool _dragging;
    private Vector2 _pressStart, _lastPointer;

    public UiSystem(GameHost host) => _host = host;

    /// <summary>The UI system of a host, created on first use.</summary>
    public static UiSystem For(GameHost host) => host.GetOrAddSystem(() => new UiSystem(host));

    /// <summary>Keyboard and gamepad focus over the buttons on screen.</summary>
    public UiFocus focus { get; } = new();

    /// <summary>The button holding the current press, if any.</summary>
    public Button? pressedButton => _pressed;

    /// <summary>The slider a held press is moving, if any: it has the pointer until the release.</summary>
    public Slider? draggedSlider => _dragSlider;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.registrationOrder = _registrations++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---------------- layout ----------------

    /// <summary>Lays everything out for the host's current screen size and records where each element landed.</summary>
    public void Refresh() => Refresh(_host.Services.Device.ScreenWidth, _host.Services.Device.ScreenHeight);

    private void Refresh(int width, int height)
    {
        CollectRoots(width, height);
        UiLayout.Run(_roots);
        _hits.Clear();
        _modals.Clear();
        _buttonUsable.Clear();
        _walker.CollectHits(_roots, height, _hits, _modals, _buttonUsable);
        _top = null;
        foreach (var m in _modals)
            if (_top is not { } t || m.order > t.order) _top = m;
    }

    /// <summary>The last layout's and draw's lists are rebuilt before their next use; a scene gone leaves nothing in them.</summary>
    public void SceneUnloaded()
    {
        _canvases.RemoveAll(static c => c.isDestroyed);
        _roots.Clear();
        _hits.Clear();
        _modals.Clear();
        _buttonUsable.Clear();
        _drawList.Clear();
        _top = null;
        _walker.Forget();
        focus.ForgetDestroyed();
    }

    /// <summary>The top-most modal layer that is up, as of the last layout.</summary>
    public UiModal? topModal => _top?.modal;

    /// <summary>The enabled top-level canvases, fitted to the window, back to front; none when the window has no area.</summary>
    private void CollectRoots(int width, int height)
    {
        _canvases.RemoveAll(static c => c.isDestroyed);
        _roots.Clear();
        foreach (var c in _canvases)
            if (c.isActiveAndEnabled && !HasCanvasAbove(c) && c.Fit(width, height)) _roots.Add(c);
        _roots.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registrationOrder.CompareTo(b.registrationOrder));
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (UiLayout.Enabled<Canvas>(t.gameObject) != null) return true;
        return false;
    }

    /// <summary>A screen point (pixels, origin top-left) in the units of a canvas (y up), as of the last layout.</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screen, int screenHeight) =>
        new(screen.X / canvas.scaleFactor, (screenHeight - screen.Y) / canvas.scaleFactor);

    // ---------------- drawing ----------------

    public UiDrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        _drawList.Clear();
        CollectRoots(screenWidth, screenHeight);
        UiLayout.Run(_roots);
        _walker.Draw(_roots, screenHeight, _drawList);
        if (focus.focused is { } f)
        {
            // The ring is drawn only where Enter would press: not over a panel or a card opened since the last frame.
            _hits.Clear(); _modals.Clear(); _buttonUsable.Clear();
            _walker.CollectHits(_roots, screenHeight, _hits, _modals, _buttonUsable);
            _top = null;
            foreach (var m in _modals)
                if (_top is not { } t || m.order > t.order) _top = m;
            if (IsReachable(f)) DrawFocusRing(f, screenWidth, screenHeight);
        }
        return _drawList;
    }

    private void DrawFocusRing(Button b, int screenWidth, int screenHeight)
    {
        var r = UiFocus.RectOf(b);
        float pad = Math.Max(3f, r.W * 0.06f), line = Math.Max(2f, pad * 0.8f);
        var ring = KeptOnScreen(new Vector4(r.X - pad, r.Y - pad, r.Z + 2 * pad, r.W + 2 * pad), line, screenWidth, screenHeight);
        // The ring follows the control's own outline at the pad's distance: square on a square tile, a circle round a round one.
        float radius = Math.Min(ShapeRadius(b) + pad, Math.Min(ring.Z, ring.W) / 2f);
        _drawList.Add(new UiDrawCommand(UiDrawKind.Rect, ring, FocusColor, CornerRadius: radius, LineWidth: line));
    }

    /// <summary>The corner radius the button's own picture is drawn with, in screen pixels (0 for a square one).</summary>
    private static float ShapeRadius(Button b)
    {
        if (b.tintTarget is not Image { cornerRadius: > 0f } img || img.rectTransform is not { } rt) return 0f;
        float units = rt.layoutRect.height, pixels = rt.screenRect.W;
        float radius = units > 0f ? img.cornerRadius * pixels / units : 0f;
        return Math.Min(radius, Math.Min(rt.screenRect.Z, rt.screenRect.W) / 2f);
    }

    /// <summary>
    /// The ring pulled inside the window where it would run past an edge (a banner strip along the bottom, a corner
    /// button), so its whole stroke shows; a button mostly off screen keeps its ring as it is.
    /// </summary>
    private static Vector4 KeptOnScreen(Vector4 ring, float line, int screenWidth, int screenHeight)
    {
        float x0 = Math.Max(ring.X, line), y0 = Math.Max(ring.Y, line);
        float x1 = Math.Min(ring.X + ring.Z, screenWidth - line), y1 = Math.Min(ring.Y + ring.W, screenHeight - line);
        return x1 - x0 > 2 * line && y1 - y0 > 2 * line ? new Vector4(x0, y0, x1 - x0, y1 - y0) : ring;
    }

    public static readonly Color FocusColor = new(1f, 0.84f, 0.25f, 1f);

    // ---------------- pointer ----------------

    /// <summary>The top-most hit target under a screen point, as of the last layout; while a modal layer is up only
    /// its own targets count.</summary>
    private UiHitTarget? TopHit(Vector2 screenPoint)
    {
        int from = _top?.start ?? 0, to = _top?.end ?? _hits.Count;
        for (int i = to - 1; i >= from; i--)
        {
            var h = _hits[i];
            if (!h.alive) continue;
            if (h.clip is { } clip && !UiWalker.Contains(clip, screenPoint)) continue;
            if (UiWalker.Contains(h.rect, screenPoint)) return h;
        }
        return null;
    }

    /// <summary>The top-most graphic under a screen point that takes presses, as of the last layout; null over
    /// nothing and over the bare viewport of a scroll view.</summary>
    public Graphic? HitTest(Vector2 screenPoint) => TopHit(screenPoint)?.graphic;

    /// <summary>Whether the UI takes a press at the point: an element is under it, or a modal layer is up.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => _top != null || TopHit(screenPoint) != null;

    public void PreUpdate()
    {
        Refresh();
        TrackModals();
        var input = _host.Services.Input;
        var pointer = input.PointerPosition;
        _host.InputCapturedByUI = _top != null;

        if (input.PointerDown(0)) BeginPress(pointer);
        else if (input.PointerHeld(0) && (_pressed != null || _dragScroll != null || _dragSlider != null)) ContinuePress(pointer);
        if (input.PointerUp(0)) EndPress(pointer);

        // Arrows along a focused slider move its value instead of the focus.
        var steered = focus.focused is { } held && SliderOn(held) is { } s && IsUsable(s) ? s : null;
        int arrow = steered == null ? 0 : ArrowAlong(input, steered);
        if (arrow != 0) Changed(steered!, steered!.Step(arrow));
        if (focus.Update(input, _buttonUsable.Keys, IsUsable, p => ButtonOf(TopHit(p)), _top?.modal.firstFocus,
                ignoreHorizontal: steered is { horizontal: true }, ignoreVertical: steered is { horizontal: false }) is { } chosen)
        {
            _host.SubmitConsumedByUI = true;
            chosen.onClick.InvokeGuarded(ex => _host.ReportException(chosen, ex));
        }

        if (_top is { modal: var modal } && (input.KeyDown(KeyCode.Escape) || input.KeyDown(KeyCode.GamepadB)))
            modal.onCancel.InvokeGuarded(ex => _host.ReportException(modal, ex));

        float wheel = input.ScrollDelta;
        if (wheel == 0f) return;
        var under = TopHit(pointer);
        if (SliderOf(under) is { } slider && IsUsable(slider)) Changed(slider, slider.Step(wheel > 0f ? 1 : -1));
        else if (ScrollViewOf(under) is { } view)
            view.MoveContent(new Vector2(0f, -wheel * view.scrollSensitivity));
    }

    /// <summary>+1 for the arrow towards the slider's maximum this frame, -1 for the one back, 0 for neither.</summary>
    private static int ArrowAlong(IInputBackend input, Slider s)
    {
        bool up = s.direction switch
        {
            SliderDirection.LeftToRight => input.KeyDown(KeyCode.RightArrow),
            SliderDirection.RightToLeft => input.KeyDown(KeyCode.LeftArrow),
            SliderDirection.BottomToTop => input.KeyDown(KeyCode.UpArrow),
            _ => input.KeyDown(KeyCode.DownArrow),
        };
        bool down = s.direction switch
        {
            SliderDirection.LeftToRight => input.KeyDown(KeyCode.LeftArrow),
            SliderDirection.RightToLeft => input.KeyDown(KeyCode.RightArrow),
            SliderDirection.BottomToTop => input.KeyDown(KeyCode.DownArrow),
            _ => input.KeyDown(KeyCode.UpArrow),
        };
        return up == down ? 0 : up ? 1 : -1;
    }

    private void Changed(Slider s, bool changed)
    {
        if (changed) s.onValueChanged.InvokeGuarded(ex => _host.ReportException(s, ex));
    }

    /// <summary>A layer that comes up takes the focus away (and keeps where it was); one that goes gives it back.</summary>
    private void TrackModals()
    {
        for (int i = _openModals.Count - 1; i >= 0; i--)
        {
            var (modal, before) = _openModals[i];
            if (IsUp(modal)) continue;
            _openModals.RemoveAt(i);
            focus.Restore(before);
        }
        foreach (var m in _modals)
        {
            if (_openModals.Exists(o => o.modal == m.modal)) continue;
            _openModals.Add((m.modal, focus.focused));
            focus.Clear();
            CancelPress();
        }
    }

    private bool IsUp(UiModal modal)
    {
        foreach (var m in _modals) if (m.modal == modal) return true;
        return false;
    }

    private bool IsReachable(Button b)
    {
        if (!IsUsable(b)) return false;
        var r = UiFocus.RectOf(b);
        return ButtonOf(TopHit(new Vector2(r.X + r.Z / 2, r.Y + r.W / 2))) == b;
    }

    private void BeginPress(Vector2 pointer)
    {
        CancelPress();
        var hit = TopHit(pointer);
        if (SliderOf(hit) is { } slider)
        {
            // The slider takes the pointer: the value follows it until the release, even off the slider.
            _host.PointerConsumedByUI = true;
            if (!IsUsable(slider)) return;
            _dragSlider = slider;
            Changed(slider, slider.MoveTo(pointer));
            return;
        }
        var button = ButtonOf(hit);
        if (button != null && IsUsable(button))
        {
            _pressed = button;
            button.isPressed = true;
            _host.PointerConsumedByUI = true;
        }
        if (_top != null) _host.PointerConsumedByUI = true;
        _dragScroll = ScrollViewOf(hit);
        _dragging = false;
        _pressStart = _lastPointer = pointer;
    }

    private void ContinuePress(Vector2 pointer)
    {
        if (_dragSlider is { } slider)
        {
            if (IsUsable(slider)) Changed(slider, slider.MoveTo(pointer));
            else _dragSlider = null;
            return;
        }
        if (_dragScroll is { } view && !view.isDestroyed && view.isActiveAndEnabled)
        {
            float scale = CanvasScaleOf(view);
            if (!_dragging && Vector2.Distance(pointer, _pressStart) / scale > view.dragThreshold)
            {
                _dragging = true;
                _lastPointer = _pressStart; // the content catches up with the finger from where the press began
                ReleaseButton(); // a drag is a scroll, not a click
            }
            if (_dragging)
            {
                var d = (pointer - _lastPointer) / scale;
                view.MoveContent(new Vector2(d.X, -d.Y));
            }
        }
        if (_pressed != null) _pressed.isPressed = ButtonOf(TopHit(pointer)) == _pressed;
        _lastPointer = pointer;
    }

    private void EndPress(Vector2 pointer)
    {
        if (_dragSlider is { } slider)
        {
            if (IsUsable(slider)) Changed(slider, slider.MoveTo(pointer));
            _dragSlider = null;
            return;
        }
        var button = _pressed;
        ReleaseButton();
        _dragScroll = null;
        _dragging = false;
        if (button == null || button.isDestroyed || !button.isActiveAndEnabled || !IsUsable(button)) return;
        if (ButtonOf(TopHit(pointer)) != button) return;
        button.onClick.InvokeGuarded(ex => _host.ReportException(button, ex));
    }

    private void CancelPress()
    {
        _dragSlider = null;
        ReleaseButton();
        _dragScroll = null;
        _dragging = false;
    }

    private void ReleaseButton()
    {
        if (_pressed != null) _pressed.isPressed = false;
        _pressed = null;
    }

    private bool IsUsable(Button b) => b.interactable && b.isActiveAndEnabled && (!_buttonUsable.TryGetValue(b, out var ok) || ok);

    /// <summary>The button a hit belongs to: the nearest one on the hit graphic or above it.</summary>
    private static Button? ButtonOf(UiHitTarget? hit)
    {
        for (var t = hit?.graphic?.transform; t != null; t = t.parent)
            if (UiLayout.Enabled<Button>(t.gameObject) is { } b) return b;
        return null;
    }

    private static bool IsUsable(Slider s) => s.interactable && s.isActiveAndEnabled && !s.isDestroyed;

    /// <summary>The slider a hit belongs to: one on the hit graphic or above it, unless a button without one comes first.</summary>
    private static Slider? SliderOf(UiHitTarget? hit)
    {
        for (var t = hit?.graphic?.transform; t != null; t = t.parent)
        {
            if (UiLayout.Enabled<Slider>(t.gameObject) is { } s) return s;
            if (UiLayout.Enabled<Button>(t.gameObject) != null) return null;
        }
        return null;
    }

    private static Slider? SliderOn(Button b) => UiLayout.Enabled<Slider>(b.gameObject);

    private static ScrollRect? ScrollViewOf(UiHitTarget? hit)
    {
        if (hit?.area is { } area) return area;
        for (var t = hit?.graphic?.transform; t != null; t = t.parent)
            if (UiLayout.Enabled<ScrollRect>(t.gameObject) is { } s) return s;
        return null;
    }

    private static float CanvasScaleOf(Component c)
    {
        Canvas? top = null;
        for (var t = c.transform; t != null; t = t.parent)
            if (UiLayout.Enabled<Canvas>(t.gameObject) is { } canvas) top = canvas;
        return top is { scaleFactor: > 0f } ? top.scaleFactor : 1f;
    }
}
