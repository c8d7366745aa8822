namespace Marlow.Engine;

/// <summary>The pointer went down and came up over this object without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
