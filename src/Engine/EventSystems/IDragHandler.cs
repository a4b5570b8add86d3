namespace Engine.EventSystems;

/// <summary>Every pointer move during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
