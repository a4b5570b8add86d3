namespace Engine.UI.Layout;

/// <summary>A component that sets rectangles during the layout pass: its own (<see cref="ILayoutSelfController"/>) or its children's (<see cref="ILayoutGroup"/>).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
