namespace Engine.UI;

/// <summary>A component that sets rectangles during the layout pass: its own (<see cref="ILayoutSelfController"/>) or its children's (<see cref="ILayoutGroup"/>).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>Sets the size of its own rectangle; runs before the object's group sets the children.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>Sets the rectangles of its children.</summary>
public interface ILayoutGroup : ILayoutController;
