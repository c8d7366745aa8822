namespace Marlow.Engine;

/// <summary>The pointer went down over this object or a child.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
