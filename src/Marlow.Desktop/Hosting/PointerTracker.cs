using System.Numerics;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>What the window library tells of the pointer after one poll of the window's events, in window pixels.</summary>
/// <param name="GestureDrag">
/// The gesture tracker's drag vector, in fractions of the window: it is fed every single button and
/// motion event inside the poll, so it keeps a trace of a press and release that the button state,
/// read only after the poll, no longer shows. A press sets it to zero and measures from the press
/// point on; while no button is held, motion sets it to the pointer's own place.
/// </param>
/// <param name="OtherButtons">Another button is held or changed in this poll: the trace may be its doing.</param>
public readonly record struct PointerSample(Vector2 Position, bool Down, Vector2 GestureDrag, Vector2 WindowSize, bool OtherButtons = false);

/// <summary>
/// Turns the pointer's state after each poll into the events that led there. A button that changed
/// gives its press or release; a press and release that both came and went inside one poll (a quick
/// click, a touchpad tap, a flick) are read back from the gesture tracker's trace, with the press
/// where it began.
/// </summary>
public sealed class PointerTracker
{
    /// <summary>How far, in fractions of the window, the trace must stand from the pointer's own place to count.</summary>
    public const float TraceTolerance = 1e-3f;

    private bool _started;
    private Vector2 _position;
    private bool _down;
    private Vector2 _drag;

    public void Sample(PointerSample s, Func<Vector2, Vector2> toScreen, List<InputEvent> events)
    {
        if (!_started)
        {
            _started = true;
            events.Add(InputEvent.Move(toScreen(s.Position)));
            if (s.Down) events.Add(InputEvent.Down(toScreen(s.Position)));
            Remember(s);
            return;
        }
        if (s.Down != _down)
        {
            if (s.Position != _position) events.Add(InputEvent.Move(toScreen(s.Position)));
            events.Add(s.Down ? InputEvent.Down(toScreen(s.Position)) : InputEvent.Up(toScreen(s.Position)));
        }
        else if (!s.Down && PressedAndReleased(s, out var pressedAt))
        {
            if (pressedAt != _position) events.Add(InputEvent.Move(toScreen(pressedAt)));
            events.Add(InputEvent.Down(toScreen(pressedAt)));
            if (s.Position != pressedAt) events.Add(InputEvent.Move(toScreen(s.Position)));
            events.Add(InputEvent.Up(toScreen(s.Position)));
        }
        else if (s.Position != _position) events.Add(InputEvent.Move(toScreen(s.Position)));
        Remember(s);
    }

    // Something happened in the poll (the trace or the pointer moved), and the trace is not where plain
    // motion would have put it: a press came after the last move, and went.
    private bool PressedAndReleased(PointerSample s, out Vector2 pressedAt)
    {
        pressedAt = default;
        if (s.OtherButtons || s.WindowSize.X <= 0f || s.WindowSize.Y <= 0f) return false;
        if (Vector2.Distance(s.GestureDrag, _drag) <= TraceTolerance && s.Position == _position) return false;
        if (Vector2.Distance(s.GestureDrag, s.Position / s.WindowSize) <= TraceTolerance) return false;
        pressedAt = s.Position - s.GestureDrag * s.WindowSize;
        return true;
    }

    private void Remember(PointerSample s)
    {
        _position = s.Position;
        _down = s.Down;
        _drag = s.GestureDrag;
    }
}
