namespace Engine.UI.Layout;

/// <summary>Sets the size of its own rectangle; runs before the object's group sets the children.</summary>
public interface ILayoutSelfController : ILayoutController;
