namespace Engine.EventSystems;

// The pointer and keyboard handler interfaces, kept together: each is one method.

/// <summary>The pointer went down on this object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>The pointer that went down here was released (anywhere).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Press and release on the same handler without a drag taking over.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A press here may turn into a drag (sent on press).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold after a press here.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Every pointer move during a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

/// <summary>The dragging pointer was released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>The wheel turned over this object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The object became the selected one (focus).</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>The object stopped being the selected one.</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>The selected object receives typed text and key presses.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);

    /// <summary>Answers true when the key was used (it then no longer counts as pressed this frame).</summary>
    bool OnKeyDown(Inputs.KeyCode key, bool control);
}
