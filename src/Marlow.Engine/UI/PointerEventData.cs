using System.Numerics;

namespace Marlow.Engine;

/// <summary>The pointer's state as the event system hands it to a handler. Positions in screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The topmost raycast target under the pointer now.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The raycast target the pointer went down on.</summary>
    public GameObject? PointerPressRaycast { get; internal set; }
    /// <summary>The object that took the pointer down.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>Set by a handler to stop the event going further (not used for bubbling here; kept for handlers that check it).</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
}
