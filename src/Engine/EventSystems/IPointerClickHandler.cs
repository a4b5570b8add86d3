namespace Engine.EventSystems;

/// <summary>Press and release on the same handler without a drag taking over.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
