using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A tappable widget: <see cref="OnClick"/> is raised when a press and release land on it and it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public EngineEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        OnClick.Invoke();
    }
}
