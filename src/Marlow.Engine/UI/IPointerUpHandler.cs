namespace Marlow.Engine;

/// <summary>The pointer that went down over this object came up (anywhere).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
