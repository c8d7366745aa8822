using System.Numerics;
using Marlow.Desktop;
using Marlow.Engine;

namespace Marlow.Desktop.Tests;

public sealed class PointerTrackerTests
{
    private static readonly Vector2 Window = new(400f, 300f);
    private static readonly Vector2 A = new(100f, 100f);
    private static readonly Vector2 B = new(200f, 150f);

    // Hovering: the gesture trace follows the pointer's own place.
    private static PointerSample Hover(Vector2 p) => new(p, false, p / Window, Window);

    private static string Run(params PointerSample[] polls)
    {
        var tracker = new PointerTracker();
        var events = new List<InputEvent>();
        tracker.Sample(Hover(A), p => p, events);
        events.Clear();
        foreach (var s in polls) tracker.Sample(s, p => p, events);
        return string.Join(" ", events.Select(e => e.Kind switch
        {
            InputEventKind.PointerMove => "move",
            InputEventKind.PointerDown => "down",
            _ => "up",
        } + "@" + e.Position.X.ToString("0")));
    }

    public static TheoryData<string, PointerSample[], string> Polls => new()
    {
        { "a slow click shows in the button state", new[] { new PointerSample(A, true, Vector2.Zero, Window), new PointerSample(A, false, Vector2.Zero, Window) }, "down@100 up@100" },
        // Pressed and let go inside one poll: the button reads up before and after, the trace was reset by the press.
        { "a quick click", new[] { new PointerSample(A, false, Vector2.Zero, Window) }, "down@100 up@100" },
        // A flick inside one poll: the trace measures from the press to where the pointer went.
        { "a quick drag", new[] { new PointerSample(B, false, (B - A) / Window, Window) }, "down@100 move@200 up@200" },
        { "moving with no button", new[] { Hover(B) }, "move@200" },
        // After a quick click the trace stays reset; a move away, back and a click all in one poll still show.
        { "a second quick click after a move", new[] { new PointerSample(A, false, Vector2.Zero, Window), new PointerSample(B, false, Vector2.Zero, Window) }, "down@100 up@100 move@200 down@200 up@200" },
        { "a trace left from before changes nothing", new[] { new PointerSample(A, false, Vector2.Zero, Window), new PointerSample(A, false, Vector2.Zero, Window) }, "down@100 up@100" },
        // Another button's press resets the trace too; it is not the touch.
        { "a right click", new[] { new PointerSample(A, false, Vector2.Zero, Window, OtherButtons: true) }, "" },
    };

    [Theory]
    [MemberData(nameof(Polls))]
    public void Each_poll_gives_the_events_that_led_to_it(string name, PointerSample[] polls, string expected)
    {
        Assert.True(expected == Run(polls), $"{name}: {Run(polls)}");
    }
}
