using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// The UI of one host: lays out every canvas for the window, routes pointer presses to buttons and scroll views, and
/// builds the frame's draw list. Canvases add themselves when enabled, so scenes never create it by hand; the window
/// finds it with <c>host.GetSystem&lt;IUiDrawSource&gt;()</c>.
/// A press goes to the top-most raycast target under the pointer; when that element belongs to an interactable
/// button, the button takes the press (and the frame's press counts as used by the UI) and clicks when the pointer is
/// released over it. A non-interactable button takes nothing, and the press falls through to the game.
/// </summary>
public sealed class UiSystem : IPreUpdateSystem, IUiDrawSource
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly UiWalker _walker = new();
    private readonly UiDrawList _drawList = new();
    private readonly List<UiHitTarget> _hits = new();
    private readonly Dictionary<Button, bool> _buttonUsable = new();
    private int _registrations;

    private Button? _pressed;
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
        _buttonUsable.Clear();
        _walker.CollectHits(_roots, height, _hits, _buttonUsable);
    }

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

    /// <summary>Where the pointer is in a canvas's units (y up), as of the last layout.</summary>
    public Vector2 PointerInCanvas(Canvas canvas) =>
        ScreenToCanvas(canvas, _host.Services.Input.PointerPosition, _host.Services.Device.ScreenHeight);

    // ---------------- drawing ----------------

    public UiDrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        _drawList.Clear();
        CollectRoots(screenWidth, screenHeight);
        UiLayout.Run(_roots);
        _walker.Draw(_roots, screenHeight, _drawList);
        if (focus.focused is { } f) DrawFocusRing(f);
        return _drawList;
    }

    private void DrawFocusRing(Button b)
    {
        var r = UiFocus.RectOf(b);
        float pad = Math.Max(3f, r.W * 0.06f);
        var ring = new Vector4(r.X - pad, r.Y - pad, r.Z + 2 * pad, r.W + 2 * pad);
        _drawList.Add(new UiDrawCommand(UiDrawKind.Rect, ring, FocusColor, CornerRadius: ring.W * 0.3f, LineWidth: Math.Max(2f, pad * 0.8f)));
    }

    public static readonly Color FocusColor = new(1f, 0.84f, 0.25f, 1f);

    // ---------------- pointer ----------------

    /// <summary>The top-most graphic under a screen point that takes presses, as of the last layout.</summary>
    public Graphic? HitTest(Vector2 screenPoint)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.graphic.isDestroyed || !h.graphic.isActiveAndEnabled) continue;
            if (h.clip is { } clip && !UiWalker.Contains(clip, screenPoint)) continue;
            if (UiWalker.Contains(h.rect, screenPoint)) return h.graphic;
        }
        return null;
    }

    /// <summary>Whether any UI element that takes presses is under the point.</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => HitTest(screenPoint) != null;

    public void PreUpdate()
    {
        Refresh();
        var input = _host.Services.Input;
        var pointer = input.PointerPosition;

        if (input.PointerDown(0)) BeginPress(pointer);
        else if (input.PointerHeld(0) && (_pressed != null || _dragScroll != null)) ContinuePress(pointer);
        if (input.PointerUp(0)) EndPress(pointer);

        if (focus.Update(input, _buttonUsable.Keys, IsUsable, p => ButtonOf(HitTest(p))) is { } chosen)
        {
            _host.SubmitConsumedByUI = true;
            chosen.onClick.InvokeGuarded(ex => _host.ReportException(chosen, ex));
        }

        float wheel = input.ScrollDelta;
        if (wheel != 0f && ScrollViewOf(HitTest(pointer)) is { } view)
            view.MoveContent(new Vector2(0f, -wheel * view.scrollSensitivity));
    }

    private void BeginPress(Vector2 pointer)
    {
        CancelPress();
        var hit = HitTest(pointer);
        var button = ButtonOf(hit);
        if (button != null && IsUsable(button))
        {
            _pressed = button;
            button.isPressed = true;
            _host.PointerConsumedByUI = true;
        }
        _dragScroll = ScrollViewOf(hit);
        _dragging = false;
        _pressStart = _lastPointer = pointer;
    }

    private void ContinuePress(Vector2 pointer)
    {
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
        if (_pressed != null) _pressed.isPressed = ButtonOf(HitTest(pointer)) == _pressed;
        _lastPointer = pointer;
    }

    private void EndPress(Vector2 pointer)
    {
        var button = _pressed;
        ReleaseButton();
        _dragScroll = null;
        _dragging = false;
        if (button == null || button.isDestroyed || !button.isActiveAndEnabled || !IsUsable(button)) return;
        if (ButtonOf(HitTest(pointer)) != button) return;
        button.onClick.InvokeGuarded(ex => _host.ReportException(button, ex));
    }

    private void CancelPress()
    {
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

    private static Button? ButtonOf(Graphic? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
            if (UiLayout.Enabled<Button>(t.gameObject) is { } b) return b;
        return null;
    }

    private static ScrollRect? ScrollViewOf(Graphic? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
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
