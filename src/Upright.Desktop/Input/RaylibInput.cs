using System.Numerics;
using Raylib_cs;
using Upright.Engine;
using static Raylib_cs.Raylib;

namespace Upright.Desktop;

/// <summary>
/// Pointer and keys from the window. Key presses also come from raylib's queue, which keeps presses shorter than a
/// frame that the per-frame state misses. Injected clicks (command line) stand in for the mouse at their frame.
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
    private int _f11Presses;

    /// <summary>F11 presses since the last frame, each one: a slow frame may hold two, which must toggle twice.</summary>
    public int FullScreenPresses => _f11Presses;

    private readonly HashSet<KeyCode> _down = new(), _held = new(), _up = new();
    private readonly List<InjectedClick> _clicks;
    private bool _pointerDown, _pointerHeld, _pointerUp;
    private int _frame;
    private int _injectedUntil = -1;
    private Vector2 _injectedAt;

    public RaylibInput(IEnumerable<InjectedClick>? clicks = null) => _clicks = clicks?.ToList() ?? new();

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Vertical wheel notches this frame; a sideways tilt of the wheel is not a scroll.</summary>
    public float ScrollDelta { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _down.Clear(); _up.Clear();
        _queued.Clear(); _pressedNow.Clear(); _heldNow.Clear();
        _f11Presses = 0;
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            _queued.Add((KeyboardKey)k);
            if ((KeyboardKey)k == KeyboardKey.F11) _f11Presses++;
        }
        if (_f11Presses == 0 && IsKeyPressed(KeyboardKey.F11)) _f11Presses = 1;
        foreach (var (code, key) in Keys)
        {
            if (IsKeyPressed(key) || _queued.Contains(key)) _pressedNow.Add(code);
            if (IsKeyDown(key)) _heldNow.Add(code);
        }
        if (IsGamepadAvailable(0))
            foreach (var (code, button) in PadButtons)
            {
                if (IsGamepadButtonPressed(0, button)) _pressedNow.Add(code);
                if (IsGamepadButtonDown(0, button)) _heldNow.Add(code);
            }
        foreach (var code in AllCodes)
        {
            bool pressed = _pressedNow.Contains(code);
            if (pressed) _down.Add(code);
            if (_heldNow.Contains(code) || pressed) _held.Add(code);
            else if (_held.Remove(code)) _up.Add(code);
        }

        ScrollDelta = GetMouseWheelMoveV().Y;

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
        _pointerDown = IsMouseButtonPressed(MouseButton.Left);
        _pointerUp = IsMouseButtonReleased(MouseButton.Left);
        _pointerHeld = IsMouseButtonDown(MouseButton.Left) || _pointerDown;
    }

    public bool PointerDown(int button) => button == 0 && _pointerDown;
    public bool PointerHeld(int button) => button == 0 && _pointerHeld;
    public bool PointerUp(int button) => button == 0 && _pointerUp;
    public bool KeyDown(KeyCode key) => _down.Contains(key);
    public bool KeyHeld(KeyCode key) => _held.Contains(key);
    public bool KeyUp(KeyCode key) => _up.Contains(key);
}
