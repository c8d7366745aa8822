using System.Numerics;
using Marlow.Desktop;
using Marlow.Engine;

namespace Marlow.Desktop.Tests;

/// <summary>The house video's share of the input, and what the game gets once the video is gone.</summary>
public sealed class OverlayInputTests
{
    /// <summary>A video that Esc or a click closes, recording what it was handed.</summary>
    private sealed class Video : IScreenOverlay
    {
        public bool Active { get; set; } = true;
        public int Presses;

        public void HandleInput(Vector2 pointer, bool buttonDown, bool escapePressed)
        {
            if (buttonDown) Presses++;
            if (escapePressed) Active = false;
        }

        public void Draw(int width, int height) { }
    }

    private readonly OverlayInput _gate = new(p => p);
    private readonly InputState _game = new();
    private readonly Video _video = new();

    // One host frame: the keys and the button at its end, and the events that led there.
    private void Frame(bool pointerDown = false, Key[]? held = null, params InputEvent[] events)
    {
        var at = events.LastOrDefault(e => e.IsPointer).Position;
        var frame = new InputFrame { Pointer = events.Any(e => e.IsPointer) ? at : _game.Pointer, PointerDown = pointerDown };
        frame.KeysDown.UnionWith(held ?? Array.Empty<Key>());
        frame.Events.AddRange(events);
        _game.Push(_gate.Filter(frame, _video));
    }

    [Fact]
    public void The_esc_that_closes_the_video_stays_the_videos_until_it_is_let_go()
    {
        Frame(held: [Key.Escape], events: InputEvent.KeyDown(Key.Escape));
        Assert.False(_video.Active);
        Assert.False(_game.KeyPressed(Key.Escape));
        // Held for a few frames more, as a finger does.
        Frame(held: [Key.Escape]);
        Frame(held: [Key.Escape]);
        Assert.False(_game.KeyHeld(Key.Escape));
        Assert.Equal(0, _game.KeyPressesDelivered);
        Frame(events: InputEvent.KeyUp(Key.Escape));
        Frame();
        // The next press is the game's.
        Frame(held: [Key.Escape], events: InputEvent.KeyDown(Key.Escape));
        Assert.True(_game.KeyPressed(Key.Escape));
    }

    [Fact]
    public void A_press_held_when_the_video_goes_is_no_press_for_the_game_and_the_next_one_is()
    {
        Frame(pointerDown: true, events: InputEvent.Down(new Vector2(100, 200)));
        Assert.True(_video.Presses > 0);
        _video.Active = false; // the video ends by itself under the finger
        Frame(pointerDown: true);
        Frame(pointerDown: true, events: InputEvent.Move(new Vector2(120, 220)));
        Assert.False(_game.PointerHeld);
        Assert.Equal(0, _game.PressesDelivered);
        Assert.Equal(new Vector2(120, 220), _game.Pointer);
        Frame(events: InputEvent.Up(new Vector2(120, 220)));
        Frame(pointerDown: true, events: InputEvent.Down(new Vector2(120, 220)));
        Assert.True(_game.PointerPressed);
    }

    [Fact]
    public void While_the_video_is_up_the_game_gets_only_the_pointer_and_f11()
    {
        Frame(pointerDown: true, held: [Key.F11, Key.Space], events: [InputEvent.Down(new Vector2(100, 200)), InputEvent.KeyDown(Key.F11), InputEvent.KeyDown(Key.Space)]);
        Assert.True(_video.Active);
        Assert.False(_game.PointerHeld);
        Assert.True(_game.KeyPressed(Key.F11));
        Assert.False(_game.KeyHeld(Key.Space));
    }
}
