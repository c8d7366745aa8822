using System.Numerics;
using Marlow.Engine;

namespace Marlow.Desktop;

/// <summary>
/// Shares each frame's input between the screen overlay and the game. While the overlay is up it takes
/// the frame's presses and releases in their order (a quick click on its close button counts too) and
/// Esc; the game sees only where the pointer is, and F11. A key or the button still held when the
/// overlay goes stays away from the game until it is let go: the Esc that closes a video does not go
/// on to close the panel beneath it, nor does a press held through it start an aim.
/// </summary>
public sealed class OverlayInput
{
    private readonly Func<Vector2, Vector2> _toWindow;
    private readonly HashSet<Key> _heldKeys = new();
    private readonly List<Key> _released = new();
    private bool _heldPointer;

    /// <param name="toWindow">A game screen point as a window point (origin top-left), where the overlay reads the pointer.</param>
    public OverlayInput(Func<Vector2, Vector2> toWindow) => _toWindow = toWindow;

    /// <summary>The keys passed on to the game while the overlay is up.</summary>
    public static bool PassesThrough(Key key) => key == DesktopHost.FullscreenKey;

    /// <summary>What of this frame the game gets.</summary>
    public InputFrame Filter(InputFrame frame, IScreenOverlay? overlay)
    {
        if (overlay is { Active: true }) return GiveToOverlay(overlay, frame);
        if (_heldPointer) KeepHeldPointer(frame);
        if (_heldKeys.Count > 0) KeepHeldKeys(frame);
        return frame;
    }

    private InputFrame GiveToOverlay(IScreenOverlay overlay, InputFrame frame)
    {
        var escape = false;
        foreach (var e in frame.Events)
        {
            if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp)
                overlay.HandleInput(_toWindow(e.Position), e.Kind == InputEventKind.PointerDown, false);
            else if (e is { Kind: InputEventKind.KeyDown, Key: Key.Escape }) escape = true;
        }
        overlay.HandleInput(_toWindow(frame.Pointer), frame.PointerDown, escape);
        _heldPointer = frame.PointerDown;
        _heldKeys.Clear();
        foreach (var k in frame.KeysDown)
            if (!PassesThrough(k)) _heldKeys.Add(k);
        var passed = new InputFrame { Pointer = frame.Pointer };
        passed.KeysDown.UnionWith(frame.KeysDown.Where(PassesThrough));
        return passed;
    }

    // Let go in this frame (a release among its events, or no longer down), it is the game's again: a
    // stray release changes nothing there, and a new press after it counts.
    private void KeepHeldPointer(InputFrame frame)
    {
        var letGo = !frame.PointerDown || frame.Events.Any(e => e.Kind == InputEventKind.PointerUp);
        if (letGo)
        {
            _heldPointer = false;
            return;
        }
        frame.PointerDown = false;
        frame.Events.RemoveAll(e => e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp);
    }

    private void KeepHeldKeys(InputFrame frame)
    {
        _released.Clear();
        foreach (var k in _heldKeys)
        {
            if (!frame.KeysDown.Contains(k) || frame.Events.Any(e => e.Kind == InputEventKind.KeyUp && e.Key == k))
            {
                _released.Add(k);
                continue;
            }
            frame.KeysDown.Remove(k);
            frame.Events.RemoveAll(e => e.Key == k && e.Kind is InputEventKind.KeyDown or InputEventKind.KeyUp);
        }
        foreach (var k in _released) _heldKeys.Remove(k);
    }
}
