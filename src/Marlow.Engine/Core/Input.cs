using System.Numerics;

namespace Marlow.Engine;

/// <summary>Keys the game and the desktop conventions use.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, LeftControl, LeftAlt,
}

/// <summary>What a host read from its devices for one frame. Pointer in pixels, origin bottom-left, y up.</summary>
public sealed class InputFrame
{
    public Vector2 Pointer;
    public bool PointerDown;
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly List<char> Chars = new();
}

/// <summary>The input of the current frame and the previous one, from which presses and releases follow.</summary>
public sealed class InputState
{
    private InputFrame _now = new();
    private InputFrame _before = new();

    /// <summary>When set, it drives the pointer of every frame it answers for, whichever host runs.</summary>
    public IPointerScript? PointerScript { get; set; }

    /// <summary>Hosts call this once per frame, before the frame runs.</summary>
    public void Push(InputFrame frame)
    {
        if (PointerScript != null && PointerScript.TryGetPointer(out var position, out var down))
        {
            frame.Pointer = position;
            frame.PointerDown = down;
        }
        _before = _now;
        _now = frame;
    }

    public Vector2 Pointer => _now.Pointer;
    public bool PointerHeld => _now.PointerDown;
    public bool PointerPressed => _now.PointerDown && !_before.PointerDown;
    public bool PointerReleased => !_now.PointerDown && _before.PointerDown;
    public float Wheel => _now.Wheel;
    public bool KeyHeld(Key k) => _now.KeysDown.Contains(k);
    public bool KeyPressed(Key k) => _now.KeysDown.Contains(k) && !_before.KeysDown.Contains(k);
    public IReadOnlyList<char> Chars => _now.Chars;
}

/// <summary>Unity-shaped static input: button 0 is the primary pointer (the touch).</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static Vector3 MousePosition => new(S.Pointer, 0f);
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    public static float MouseScrollDelta => S.Wheel;
    public static bool GetKeyDown(Key key) => S.KeyPressed(key);
    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool MultiTouchEnabled { get; set; } = true;
}
