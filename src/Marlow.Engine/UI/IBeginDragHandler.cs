namespace Marlow.Engine;

/// <summary>The pointer that went down here moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
