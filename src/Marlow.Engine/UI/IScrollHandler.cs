namespace Marlow.Engine;

/// <summary>The mouse wheel turned over this object; ScrollDelta.Y is the wheel's movement.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
