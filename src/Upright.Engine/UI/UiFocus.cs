using System.Numerics;

namespace Upright.Engine;

/// <summary>
/// Keyboard and gamepad navigation of the buttons on screen. Nothing is focused until a navigation key is pressed, so
/// mouse players never see a focus ring and a stray Enter does nothing. Tab and Shift+Tab step through the buttons
/// in reading order, the arrow keys (and a gamepad's d-pad) move to the nearest button that way, Enter or the
/// gamepad's A button clicks the focused one. Only buttons the pointer could reach count: one covered by a panel
/// on top of it is skipped, so an open dialog keeps the focus to itself. A pointer press drops the focus.
/// </summary>
public sealed class UiFocus
{
    private readonly List<Button> _candidates = new();
    private Button? _focused;

    public Button? focused => _focused is { isDestroyed: false } f && f.isActiveAndEnabled ? f : null;

    /// <summary>Lets go of destroyed buttons (a scene gone); a destroyed button was never focused as far as callers see.</summary>
    internal void ForgetDestroyed()
    {
        _candidates.Clear();
        if (_focused is { isDestroyed: true }) _focused = null;
    }

    /// <summary>Reads this frame's keys; returns the button to click when the player activated the focused one.</summary>
    internal Button? Update(IInputBackend input, IEnumerable<Button> buttons, Func<Button, bool> usable, Func<Vector2, Button?> buttonAt,
        Button? first = null, bool ignoreHorizontal = false, bool ignoreVertical = false)
    {
        if (input.PointerDown(0)) { _focused = null; return null; }
        bool next = input.KeyDown(KeyCode.Tab) && !input.KeyHeld(KeyCode.LeftShift);
        bool previous = input.KeyDown(KeyCode.Tab) && input.KeyHeld(KeyCode.LeftShift);
        Vector2? direction =
            !ignoreVertical && input.KeyDown(KeyCode.UpArrow) ? new Vector2(0, -1) :
            !ignoreVertical && input.KeyDown(KeyCode.DownArrow) ? new Vector2(0, 1) :
            !ignoreHorizontal && input.KeyDown(KeyCode.LeftArrow) ? new Vector2(-1, 0) :
            !ignoreHorizontal && input.KeyDown(KeyCode.RightArrow) ? new Vector2(1, 0) : null;
        bool submit = input.KeyDown(KeyCode.Return) || input.KeyDown(KeyCode.GamepadA);
        if (!next && !previous && direction == null && !(submit && _focused != null)) return null;

        _candidates.Clear();
        foreach (var b in buttons)
            if (usable(b) && buttonAt(Centre(b)) == b) _candidates.Add(b);
        _candidates.Sort(static (a, b) => ReadingOrder(Centre(a), Centre(b)));
        if (_focused != null && !_candidates.Contains(_focused)) _focused = null;
        if (_candidates.Count == 0) return null;
        if (submit && _focused != null) return _focused;

        if (_focused == null)
            _focused = next && first != null && _candidates.Contains(first) ? first : previous ? _candidates[^1] : _candidates[0];
        else if (next || previous)
        {
            int i = _candidates.IndexOf(_focused) + (next ? 1 : -1);
            _focused = _candidates[(i + _candidates.Count) % _candidates.Count];
        }
        else if (direction is { } d) _focused = Nearest(_focused, d) ?? _focused;
        return null;
    }

    public void Clear() => _focused = null;

    /// <summary>Puts the focus back where it was before a layer took it, if that button is still there.</summary>
    internal void Restore(Button? before) => _focused = before is { isDestroyed: false } b && b.isActiveAndEnabled ? b : null;

    /// <summary>
    /// The closest button in the direction's 90° cone, counting sideways distance double. Distance is measured to the
    /// nearest point of each button, not its centre, so a wide button just below and to the side (Play under a
    /// corner button) wins over a small one straight below but further away.
    /// </summary>
    private Button? Nearest(Button from, Vector2 direction)
    {
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = NearestPoint(b, origin) - origin;
            float along = Vector2.Dot(d, direction);
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            if (along <= 0f || across > along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>Rows from the top of the screen, left to right within a row (screen pixels, y down).</summary>
    private static int ReadingOrder(Vector2 a, Vector2 b)
    {
        const float rowTolerance = 12f;
        if (MathF.Abs(a.Y - b.Y) > rowTolerance) return a.Y.CompareTo(b.Y);
        return a.X.CompareTo(b.X);
    }

    private static Vector2 NearestPoint(Button b, Vector2 p)
    {
        var r = RectOf(b);
        return new Vector2(Math.Clamp(p.X, r.X, r.X + r.Z), Math.Clamp(p.Y, r.Y, r.Y + r.W));
    }

    internal static Vector4 RectOf(Button b) => b.gameObject.GetComponent<RectTransform>()?.screenRect ?? default;

    private static Vector2 Centre(Button b)
    {
        var r = RectOf(b);
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }
}
