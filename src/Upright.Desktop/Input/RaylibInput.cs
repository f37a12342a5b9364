using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Pointer and keys from the window. Key presses also come from raylib's queue, which keeps presses shorter than a
/// frame that the per-frame state misses. Injected clicks (command line) stand in for the mouse at their frame.
/// The loop polls the window again just before each update, so a press made while it waited is seen at once; what the
/// poll inside the previous frame's present saw is kept by <see cref="Latch"/> so that second poll loses no edge.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private static readonly (KeyCode code, KeyboardKey key)[] Keys =
    {
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.S, KeyboardKey.S), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.Return, KeyboardKey.Enter), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.M, KeyboardKey.M), (KeyCode.P, KeyboardKey.P), (KeyCode.R, KeyboardKey.R),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
    };

    /// <summary>The first gamepad: A and the right trigger for the game, B doubles as Escape, the d-pad as the arrow keys.</summary>
    private static readonly (KeyCode code, GamepadButton button)[] PadButtons =
    {
        (KeyCode.GamepadA, GamepadButton.RightFaceDown), (KeyCode.GamepadB, GamepadButton.RightFaceRight),
        (KeyCode.Escape, GamepadButton.RightFaceRight), (KeyCode.GamepadRightTrigger, GamepadButton.RightTrigger2),
        (KeyCode.UpArrow, GamepadButton.LeftFaceUp), (KeyCode.DownArrow, GamepadButton.LeftFaceDown),
        (KeyCode.LeftArrow, GamepadButton.LeftFaceLeft), (KeyCode.RightArrow, GamepadButton.LeftFaceRight),
    };

    private static readonly KeyCode[] AllCodes = Keys.Select(k => k.code).Concat(PadButtons.Select(p => p.code)).Distinct().ToArray();
    private readonly HashSet<KeyCode> _pressedNow = new(), _heldNow = new();
    private readonly HashSet<KeyboardKey> _queued = new();
    private int _f11Presses, _f11Pending;

    /// <summary>F11 presses since the last frame, each one: a slow frame may hold two, which must toggle twice.</summary>
    public int FullScreenPresses => _f11Presses;
    private readonly HashSet<KeyCode> _latchedPressed = new();
    private bool _latchedPointerDown, _latchedPointerUp;
    private float _latchedScroll;

    private readonly HashSet<KeyCode> _down = new(), _held = new(), _up = new();
    private readonly List<InjectedClick> _clicks;
    private bool _pointerDown, _pointerHeld, _pointerUp;
    private int _frame;
    private int _injectedUntil = -1;
    private Vector2 _injectedAt;

    public RaylibInput(IEnumerable<InjectedClick>? clicks = null) => _clicks = clicks?.ToList() ?? new();

    /// <summary>Presses the pointer at a window pixel in the next frame, releasing it two frames later (scripted play).</summary>
    public void InjectNextFrame(Vector2 at) => _clicks.Add(new InjectedClick(at, _frame + 1));

    /// <summary>Whether an injected press is still to come or still held.</summary>
    public bool InjectionPending => _injectedUntil >= _frame || _clicks.Exists(c => c.Frame > _frame);

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Vertical wheel notches this frame; a sideways tilt of the wheel is not a scroll.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>
    /// Keeps the presses, releases and wheel turns of the last window poll for the next frame. Call it after a poll
    /// that no frame has read yet and before polling again: the next poll starts raylib's edges and queue afresh.
    /// </summary>
    /// <returns>Whether this poll brought a press, a release or a wheel turn.</returns>
    public bool Latch()
    {
        int before = _latchedPressed.Count;
        CollectPresses(_latchedPressed);
        bool down = IsMouseButtonPressed(MouseButton.Left), up = IsMouseButtonReleased(MouseButton.Left);
        float scroll = GetMouseWheelMoveV().Y;
        _latchedPointerDown |= down;
        _latchedPointerUp |= up;
        _latchedScroll += scroll;
        return _latchedPressed.Count > before || down || up || scroll != 0;
    }

    private void CollectPresses(HashSet<KeyCode> into)
    {
        _queued.Clear();
        int f11 = 0;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            _queued.Add((KeyboardKey)k);
            if ((KeyboardKey)k == KeyboardKey.F11) f11++;
        }
        if (f11 == 0 && IsKeyPressed(KeyboardKey.F11)) f11 = 1;
        _f11Pending += f11;
        foreach (var (code, key) in Keys)
            if (IsKeyPressed(key) || _queued.Contains(key)) into.Add(code);
        if (IsGamepadAvailable(0))
            foreach (var (code, button) in PadButtons)
                if (IsGamepadButtonPressed(0, button)) into.Add(code);
    }

    public void BeginFrame()
    {
        _frame++;
        _down.Clear(); _up.Clear();
        _pressedNow.Clear(); _heldNow.Clear();
        CollectPresses(_pressedNow);
        _pressedNow.UnionWith(_latchedPressed);
        _latchedPressed.Clear();
        _f11Presses = _f11Pending;
        _f11Pending = 0;
        foreach (var (code, key) in Keys)
            if (IsKeyDown(key)) _heldNow.Add(code);
        if (IsGamepadAvailable(0))
            foreach (var (code, button) in PadButtons)
                if (IsGamepadButtonDown(0, button)) _heldNow.Add(code);
        foreach (var code in AllCodes)
        {
            bool pressed = _pressedNow.Contains(code);
            if (pressed) _down.Add(code);
            if (_heldNow.Contains(code) || pressed) _held.Add(code);
            else if (_held.Remove(code)) _up.Add(code);
        }

        ScrollDelta = GetMouseWheelMoveV().Y + _latchedScroll;
        bool latchedDown = _latchedPointerDown, latchedUp = _latchedPointerUp;
        _latchedScroll = 0; _latchedPointerDown = _latchedPointerUp = false;

        foreach (var c in _clicks)
            if (c.Frame == _frame) { _injectedAt = c.Position; _injectedUntil = _frame + 2; }
        if (_injectedUntil >= _frame)
        {
            PointerPosition = _injectedAt;
            _pointerDown = !_pointerHeld && _injectedUntil > _frame;
            _pointerUp = _injectedUntil == _frame;
            _pointerHeld = _injectedUntil > _frame;
            return;
        }

        PointerPosition = GetMousePosition();
        _pointerDown = IsMouseButtonPressed(MouseButton.Left) || latchedDown;
        _pointerUp = IsMouseButtonReleased(MouseButton.Left) || latchedUp;
        _pointerHeld = IsMouseButtonDown(MouseButton.Left) || _pointerDown;
    }

    public bool PointerDown(int button) => button == 0 && _pointerDown;
    public bool PointerHeld(int button) => button == 0 && _pointerHeld;
    public bool PointerUp(int button) => button == 0 && _pointerUp;
    public bool KeyDown(KeyCode key) => _down.Contains(key);
    public bool KeyHeld(KeyCode key) => _held.Contains(key);
    public bool KeyUp(KeyCode key) => _up.Contains(key);
}
