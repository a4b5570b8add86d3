namespace Engine.UI.Layout;

/// <summary>Sets the rectangles of its children.</summary>
public interface ILayoutGroup : ILayoutController;
