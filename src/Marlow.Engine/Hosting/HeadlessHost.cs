using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Runs the game loop with no window and no sound: a simulated clock that advances a fixed step per
/// frame, and pointer and keys from a script. Tests and the --headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    private InputFrame _next = new();

    public HeadlessHost(World world, float frameSeconds = 1f / 60f)
    {
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public float FrameSeconds { get; set; }
    public RecordingAudioBackend? Audio => World.Audio as RecordingAudioBackend;

    /// <summary>Runs one frame with the scripted input of this frame.</summary>
    public void Step()
    {
        var frame = _next;
        _next = new InputFrame { Pointer = frame.Pointer, PointerDown = frame.PointerDown };
        World.Input.Push(frame);
        World.RunFrame(FrameSeconds);
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames && !World.Application.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameSeconds));

    // Pointer script, in screen pixels with the origin at the bottom-left.
    public void PointerDown(float x, float y) { _next.Pointer = new Vector2(x, y); _next.PointerDown = true; }
    public void PointerMove(float x, float y) => _next.Pointer = new Vector2(x, y);
    public void PointerUp() => _next.PointerDown = false;
    public void Wheel(float delta) => _next.Wheel = delta;
    public void KeyDown(Key key) => _next.KeysDown.Add(key);

    /// <summary>Presses and releases the pointer at a point over two frames: a click.</summary>
    public void Click(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Presses at from, moves to to over the given frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, bool release = true)
    {
        PointerDown(from.X, from.Y);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            PointerMove(p.X, p.Y);
            Step();
        }
        if (!release) return;
        PointerUp();
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
    }
}
