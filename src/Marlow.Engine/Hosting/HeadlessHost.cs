using System.Numerics;

namespace Marlow.Engine;

/// <summary>
/// Runs the game loop with no window and no sound: a simulated clock that advances a fixed step per
/// frame, and pointer and keys from a script. Tests and the --headless mode use it.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    /// <summary>
    /// The frame of the fast-forward: the longest the loop takes. The physics still runs every fixed step
    /// and the field's timers with it, so a shot plays out as it would at 60 frames a second; what runs
    /// once a frame (award flights, panel fades, splash holds, the bot's gestures) passes in a few frames
    /// instead of a hundred, on the same simulated time.
    /// </summary>
    public const float FastForwardFrameSeconds = Time.MaximumDeltaTime;

    private InputFrame _next = new();

    public HeadlessHost(World world, float frameSeconds = DefaultFrameSeconds)
    {
        World = world;
        FrameSeconds = frameSeconds;
    }

    public World World { get; }
    public float FrameSeconds { get; set; }
    public RecordingAudioBackend? Audio => World.Audio as RecordingAudioBackend;

    /// <summary>Frames as long as the loop allows (see <see cref="FastForwardFrameSeconds"/>), or the usual 60 a second.</summary>
    public bool FastForward
    {
        get => FrameSeconds >= FastForwardFrameSeconds;
        set => FrameSeconds = value ? FastForwardFrameSeconds : DefaultFrameSeconds;
    }

    /// <summary>
    /// Makes the world's calendar clock a simulated one that this host moves on by each frame's length,
    /// (one it may share with a server). Returns it.
    /// </summary>
    public SimulatedWallClock SimulateWallClock(SimulatedWallClock clock)
    {
        World.WallClock = clock;
        WallClock = clock;
        return clock;
    }

    /// <summary>The simulated calendar clock this host advances, if any.</summary>
    public SimulatedWallClock? WallClock { get; private set; }

    /// <summary>
    /// Runs one frame with the scripted input of this frame. A simulated calendar is moved on first, to the
    /// frame's time, so that what the server answers between frames is stamped with the time of the frame
    /// that asked.
    /// </summary>
    public void Step()
    {
        var frame = _next;
        _next = new InputFrame { Pointer = frame.Pointer, PointerDown = frame.PointerDown };
        World.Input.Push(frame);
        WallClock?.Advance(Math.Clamp(FrameSeconds, 0f, Time.MaximumDeltaTime));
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

    /// <summary>Presses and releases the pointer at a point inside one frame, as a quick click or a tap does.</summary>
    public void QuickClick(float x, float y)
    {
        var p = new Vector2(x, y);
        Within(p, InputEvent.Down(p), InputEvent.Up(p));
    }

    /// <summary>Presses at from, moves to to and lets go, all inside one frame: a flick.</summary>
    public void QuickDrag(Vector2 from, Vector2 to) => Within(to, InputEvent.Down(from), InputEvent.Move(to), InputEvent.Up(to));

    /// <summary>Presses and releases a key inside one frame.</summary>
    public void QuickKey(Key key)
    {
        _next.Events.Add(InputEvent.KeyDown(key));
        _next.Events.Add(InputEvent.KeyUp(key));
        _next.KeysDown.Remove(key);
        Step();
    }

    // One frame whose events end with the pointer up at the given place.
    private void Within(Vector2 end, params InputEvent[] events)
    {
        _next.Events.AddRange(events);
        _next.Pointer = end;
        _next.PointerDown = false;
        Step();
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        Step();
    }
}
