using System.Numerics;
using Marlow.Engine;

namespace Marlow.Engine.Tests.Core;

public sealed class InputQueueTests
{
    private static readonly Vector2 A = new(100f, 200f);
    private static readonly Vector2 B = new(160f, 320f);

    // One host frame: its events in order, and the state it ends in.
    private static InputFrame Frame(Vector2 end, bool down, params InputEvent[] events)
    {
        var f = new InputFrame { Pointer = end, PointerDown = down };
        f.Events.AddRange(events);
        return f;
    }

    // What the game sees in a frame: p = pressed, r = released, h = held, then the pointer.
    private static string Seen(InputState s) =>
        (s.PointerPressed ? "p" : "") + (s.PointerReleased ? "r" : "") + (s.PointerHeld ? "h" : "") + "@" + s.Pointer.X.ToString("0");

    public static TheoryData<string, InputFrame[], string[]> Sequences => new()
    {
        // A quick click: press and release reach the game as two frames, at the place of the click.
        { "click inside one frame", new[] { Frame(A, false, InputEvent.Move(A), InputEvent.Down(A), InputEvent.Up(A)), Frame(A, false) },
            new[] { "ph@100", "r@100" } },
        // A flick: the press where it began, the pointer where it went, and the release there.
        { "drag inside one frame", new[] { Frame(B, false, InputEvent.Down(A), InputEvent.Move(B), InputEvent.Up(B)), Frame(B, false), Frame(B, false) },
            new[] { "ph@100", "h@160", "r@160" } },
        // A double click bunched up: the release and the new press each get their frame.
        { "release and press inside one frame", new[] { Frame(A, true, InputEvent.Down(A)), Frame(A, true, InputEvent.Up(A), InputEvent.Down(A)), Frame(A, true) },
            new[] { "ph@100", "r@100", "ph@100" } },
        // Hosts that only know the state at the frame's end work as they always did.
        { "state only", new[] { Frame(A, true), Frame(B, true), Frame(B, false), Frame(B, false) },
            new[] { "ph@100", "h@160", "r@160", "@160" } },
        // A release that comes with a last move lets the game see the move first.
        { "move and release in one frame", new[] { Frame(A, true), Frame(B, false) },
            new[] { "ph@100", "h@160", "r@160" } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_event_of_a_frame_reaches_the_game_in_order(string name, InputFrame[] frames, string[] expected)
    {
        var input = new InputState();
        var seen = new List<string>();
        for (var i = 0; i < expected.Length; i++)
        {
            input.Push(i < frames.Length ? frames[i] : Frame(frames[^1].Pointer, frames[^1].PointerDown));
            seen.Add(Seen(input));
        }
        Assert.True(expected.SequenceEqual(seen), $"{name}: {string.Join(" ", seen)}");
        Assert.Equal(0, input.Pending);
    }

    [Fact]
    public void A_quick_key_tap_is_a_press_then_a_release()
    {
        var input = new InputState();
        var tap = new InputFrame();
        tap.Events.Add(InputEvent.KeyDown(Key.Escape));
        tap.Events.Add(InputEvent.KeyUp(Key.Escape));
        input.Push(tap);
        Assert.True(input.KeyPressed(Key.Escape));
        input.Push(new InputFrame());
        Assert.False(input.KeyHeld(Key.Escape));
        input.Push(new InputFrame());
        Assert.False(input.KeyPressed(Key.Escape));
        Assert.Equal(1, input.KeyPressesDelivered);
    }
}
