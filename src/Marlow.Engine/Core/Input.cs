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

/// <summary>
/// What a host read from its devices for one frame: the state at the frame's end (pointer, button,
/// keys held) and, when the host saw them, the events that led there in their order. A host that
/// only knows the state leaves <see cref="Events"/> empty and the changes are worked out from it.
/// </summary>
public sealed class InputFrame
{
    public Vector2 Pointer;
    public bool PointerDown;
    public float Wheel;
    public readonly HashSet<Key> KeysDown = new();
    public readonly List<char> Chars = new();
    public readonly List<InputEvent> Events = new();
}

/// <summary>
/// The input of the current frame and the previous one, from which presses and releases follow.
/// Events wait in a queue and each frame takes them in order, as many as it can show without losing
/// one: moves run together, but a frame carries at most one press or release of the pointer and one
/// change of each key, and a release comes in a frame of its own where the pointer stands where the
/// frame before left it. A press and release inside one host frame so become a press frame and a
/// release frame (a click), and a drag inside one host frame a press, a move and a release (a shot).
/// </summary>
public sealed class InputState
{
    /// <summary>Events further behind than this are dropped, oldest first: a frame stalled for long has no use for them.</summary>
    public const int MaxQueued = 512;

    private readonly Queue<InputEvent> _queue = new();
    private readonly List<Key> _frameKeys = new();
    private readonly List<Key> _released = new();
    private readonly Snapshot _now = new();
    private readonly Snapshot _before = new();
    // The state once every queued event is taken: what the next state-only frame is compared with.
    private Vector2 _tailPointer;
    private bool _tailDown;
    private readonly HashSet<Key> _tailKeys = new();
    private float _wheel;
    private readonly List<char> _chars = new();

    /// <summary>When set, it drives the pointer of every frame it answers for, whichever host runs.</summary>
    public IPointerScript? PointerScript { get; set; }

    /// <summary>Pointer presses and key presses handed to the game so far (the run report counts them).</summary>
    public int PressesDelivered { get; private set; }
    public int KeyPressesDelivered { get; private set; }

    /// <summary>Events still waiting for a frame.</summary>
    public int Pending => _queue.Count;

    /// <summary>Hosts call this once per frame, before the frame runs.</summary>
    public void Push(InputFrame frame)
    {
        if (PointerScript != null && PointerScript.TryGetPointer(out var position, out var down))
        {
            frame.Events.RemoveAll(e => e.IsPointer);
            frame.Pointer = position;
            frame.PointerDown = down;
        }
        Enqueue(frame);
        _before.CopyFrom(_now);
        _wheel = frame.Wheel;
        _chars.Clear();
        _chars.AddRange(frame.Chars);
        TakeEvents();
    }

    private void Enqueue(InputFrame frame)
    {
        foreach (var e in frame.Events) Add(e);
        // Whatever the events did not say, the frame's state still does.
        if (frame.Pointer != _tailPointer) Add(InputEvent.Move(frame.Pointer));
        if (frame.PointerDown != _tailDown) Add(frame.PointerDown ? InputEvent.Down(frame.Pointer) : InputEvent.Up(frame.Pointer));
        foreach (var k in frame.KeysDown)
            if (!_tailKeys.Contains(k)) Add(InputEvent.KeyDown(k));
        _released.Clear();
        foreach (var k in _tailKeys)
            if (!frame.KeysDown.Contains(k)) _released.Add(k);
        foreach (var k in _released) Add(InputEvent.KeyUp(k));
        while (_queue.Count > MaxQueued) _queue.Dequeue();
    }

    private void Add(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (e.Position == _tailPointer) return;
                _tailPointer = e.Position;
                break;
            case InputEventKind.PointerDown:
            case InputEventKind.PointerUp:
                var down = e.Kind == InputEventKind.PointerDown;
                if (down == _tailDown) return;
                if (e.Position != _tailPointer) Add(InputEvent.Move(e.Position));
                _tailDown = down;
                break;
            case InputEventKind.KeyDown:
                if (!_tailKeys.Add(e.Key)) return;
                break;
            case InputEventKind.KeyUp:
                if (!_tailKeys.Remove(e.Key)) return;
                break;
        }
        _queue.Enqueue(e);
    }

    private void TakeEvents()
    {
        var moved = false;
        var edge = false;
        _frameKeys.Clear();
        while (_queue.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    if (edge) return;
                    _now.Pointer = e.Position;
                    moved = true;
                    break;
                case InputEventKind.PointerDown:
                    if (edge) return;
                    _now.Down = true;
                    edge = true;
                    PressesDelivered++;
                    break;
                case InputEventKind.PointerUp:
                    // The frame before saw the pointer where it is let go, so the aim there is what shoots.
                    if (edge || moved) return;
                    _now.Down = false;
                    edge = true;
                    break;
                case InputEventKind.KeyDown:
                case InputEventKind.KeyUp:
                    if (_frameKeys.Contains(e.Key)) return;
                    _frameKeys.Add(e.Key);
                    if (e.Kind == InputEventKind.KeyDown)
                    {
                        _now.Keys.Add(e.Key);
                        KeyPressesDelivered++;
                    }
                    else _now.Keys.Remove(e.Key);
                    break;
            }
            _queue.Dequeue();
        }
    }

    public Vector2 Pointer => _now.Pointer;
    public bool PointerHeld => _now.Down;
    public bool PointerPressed => _now.Down && !_before.Down;
    public bool PointerReleased => !_now.Down && _before.Down;
    public float Wheel => _wheel;
    public bool KeyHeld(Key k) => _now.Keys.Contains(k);
    public bool KeyPressed(Key k) => _now.Keys.Contains(k) && !_before.Keys.Contains(k);
    public IReadOnlyList<char> Chars => _chars;

    private sealed class Snapshot
    {
        public Vector2 Pointer;
        public bool Down;
        public readonly HashSet<Key> Keys = new();

        public void CopyFrom(Snapshot other)
        {
            Pointer = other.Pointer;
            Down = other.Down;
            Keys.Clear();
            Keys.UnionWith(other.Keys);
        }
    }
}

/// <summary>The current world's input, reached statically: button 0 is the primary pointer (the touch).</summary>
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
