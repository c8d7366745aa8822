using System.Numerics;
using Marlow.Engine;
using Raylib_cs;

namespace Marlow.Desktop;

/// <summary>
/// The one class that reads the mouse and keyboard. The host polls the window's events several times
/// a frame (after each poll the window library keeps only the state it ended in), and after each poll
/// this turns what changed into events in their order: pointer moves, presses and releases with their
/// places, key presses and releases, typed characters and the wheel. Each frame takes them all.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly MouseButton[] OtherButtons = { MouseButton.Right, MouseButton.Middle };
    private static readonly Dictionary<KeyboardKey, Key> ToEngine = KeyMap.All.ToDictionary(p => p.raylib, p => p.key);

    private readonly PointerTracker _pointer = new();
    private readonly HashSet<Key> _keys = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<char> _chars = new();
    private float _wheel;
    private Vector2 _screenPointer;
    private bool _down;

    /// <summary>Window pixels to game screen pixels; the host sets it from the viewport and the pixel scale.</summary>
    public Func<Vector2, Vector2> ToScreen { get; set; } = p => p;

    /// <summary>The window's close button was pressed at some poll (the window library forgets it at the next).</summary>
    public bool CloseRequested { get; private set; }

    /// <summary>Reads the window library's state after one poll of events.</summary>
    public void Sample()
    {
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        var mouse = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var others = false;
        foreach (var b in OtherButtons)
            others |= Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b) || Raylib.IsMouseButtonReleased(b);
        _pointer.Sample(new PointerSample(mouse, down, Raylib.GetGestureDragVector(), size, others), ToScreen, _events);
        _screenPointer = ToScreen(mouse);
        _down = down;

        // Presses come from the library's queue, which keeps a key pressed and let go inside one poll.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (!ToEngine.TryGetValue((KeyboardKey)k, out var key)) continue;
            if (_keys.Contains(key)) _events.Add(InputEvent.KeyUp(key)); // let go and pressed again since the last poll
            _events.Add(InputEvent.KeyDown(key));
            _keys.Add(key);
        }
        foreach (var (key, rl) in KeyMap.All)
        {
            var held = Raylib.IsKeyDown(rl);
            if (held && _keys.Add(key)) _events.Add(InputEvent.KeyDown(key));
            else if (!held && _keys.Remove(key)) _events.Add(InputEvent.KeyUp(key));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) _chars.Add((char)c);
        _wheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>Everything since the last frame, and the state it ended in.</summary>
    public InputFrame TakeFrame()
    {
        var frame = new InputFrame { Pointer = _screenPointer, PointerDown = _down, Wheel = _wheel };
        frame.Events.AddRange(_events);
        frame.Chars.AddRange(_chars);
        frame.KeysDown.UnionWith(_keys);
        _events.Clear();
        _chars.Clear();
        _wheel = 0f;
        return frame;
    }
}
