using System.Numerics;

namespace Upright.Engine;

public enum KeyCode
{
    None, Space, LeftShift, Escape, S, F11, F12, Return, LeftAlt, RightAlt, Mouse0, M, P, R,
    Tab, UpArrow, DownArrow, LeftArrow, RightArrow,
    /// <summary>A gamepad's bottom face button (A on most pads), its right face button (B) and its right trigger.</summary>
    GamepadA, GamepadB, GamepadRightTrigger,
}

/// <summary>Where pointer and key states come from: the window on the desktop, a script in tests.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of every frame; the states below then describe that frame.</summary>
    void BeginFrame();
    bool PointerDown(int button);
    bool PointerHeld(int button);
    bool PointerUp(int button);
    /// <summary>Pointer position in screen pixels, origin at the top-left corner.</summary>
    Vector2 PointerPosition { get; }
    bool KeyDown(KeyCode key);
    bool KeyHeld(KeyCode key);
    bool KeyUp(KeyCode key);
    /// <summary>Mouse wheel movement this frame in notches; positive when rolled away from the user.</summary>
    float ScrollDelta => 0f;
}

/// <summary>Input for tests and the headless runner: queue presses for coming frames.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly HashSet<KeyCode> _queuedDown = new(), _queuedUp = new();
    private bool _pointerHeld, _pointerDown, _pointerUp, _queuePointerDown, _queuePointerUp;

    public Vector2 PointerPosition { get; set; } = new(270, 700);

    /// <summary>Presses the pointer at the given screen pixel at the start of the next frame.</summary>
    public void PressPointer(Vector2? at = null) { if (at is { } p) PointerPosition = p; _queuePointerDown = true; }
    public void ReleasePointer() => _queuePointerUp = true;
    /// <summary>Press in the next frame, release in the one after.</summary>
    public void Tap(Vector2? at = null) { PressPointer(at); _tapPending = true; }
    private bool _tapPending;

    /// <summary>Rolls the wheel by <paramref name="notches"/> in the next frame.</summary>
    public void Scroll(float notches) => _queuedScroll += notches;
    private float _queuedScroll;
    public float ScrollDelta { get; private set; }

    public void PressKey(KeyCode key) => _queuedDown.Add(key);
    public void ReleaseKey(KeyCode key) => _queuedUp.Add(key);

    public void BeginFrame()
    {
        _pointerDown = _pointerUp = false;
        _down.Clear(); _up.Clear();
        ScrollDelta = _queuedScroll; _queuedScroll = 0f;
        if (_queuePointerUp || (_tapPending && _pointerHeld && !_queuePointerDown)) { _pointerUp = _pointerHeld; _pointerHeld = false; _queuePointerUp = false; _tapPending = false; }
        if (_queuePointerDown) { _pointerDown = true; _pointerHeld = true; _queuePointerDown = false; }
        foreach (var k in _queuedUp) if (_held.Remove(k)) _up.Add(k);
        foreach (var k in _queuedDown) if (_held.Add(k)) _down.Add(k);
        _queuedDown.Clear(); _queuedUp.Clear();
    }

    public bool PointerDown(int button) => button == 0 && _pointerDown;
    public bool PointerHeld(int button) => button == 0 && _pointerHeld;
    public bool PointerUp(int button) => button == 0 && _pointerUp;
    public bool KeyDown(KeyCode key) => _down.Contains(key);
    public bool KeyHeld(KeyCode key) => _held.Contains(key);
    public bool KeyUp(KeyCode key) => _up.Contains(key);
}

/// <summary>
/// Static input queries, as game code reads them. Positions are in pixels with the origin at the bottom-left.
/// While a modal UI layer is up (a full-screen ad, a cover, a dialog) it owns the input: buttons, keys and the wheel
/// read as untouched here, so no Space kicks a bottle and no Escape acts behind it.
/// </summary>
public static class Input
{
    private static GameHost H => GameHost.Current ?? throw new InvalidOperationException("No game host is running.");
    private static IInputBackend B => H.Services.Input;
    private static bool Free => !H.InputCapturedByUI;

    public static bool GetMouseButtonDown(int button) => Free && B.PointerDown(button);
    public static bool GetMouseButton(int button) => Free && B.PointerHeld(button);
    public static bool GetMouseButtonUp(int button) => Free && B.PointerUp(button);
    public static Vector3 mousePosition
    {
        get { var p = B.PointerPosition; return new Vector3(p.X, H.Services.Device.ScreenHeight - p.Y, 0); }
    }
    public static bool GetKeyDown(KeyCode key) => Free && B.KeyDown(key);
    public static bool GetKey(KeyCode key) => Free && B.KeyHeld(key);
    public static bool GetKeyUp(KeyCode key) => Free && B.KeyUp(key);
    /// <summary>Wheel movement this frame; y is positive when rolled away from the user.</summary>
    public static Vector2 mouseScrollDelta => new(0f, Free ? B.ScrollDelta : 0f);
    /// <summary>True when the UI took this frame's pointer press (a button was hit).</summary>
    public static bool pointerConsumedByUI => H.PointerConsumedByUI;
    /// <summary>True when this frame's Enter or gamepad A clicked the focused button, so it is not also a game action.</summary>
    public static bool submitConsumedByUI => H.SubmitConsumedByUI;
}
