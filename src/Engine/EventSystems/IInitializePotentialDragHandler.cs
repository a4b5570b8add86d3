namespace Engine.EventSystems;

/// <summary>A press here may turn into a drag (sent on press).</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
