namespace Engine.EventSystems;

/// <summary>The object became the selected one (focus).</summary>
public interface ISelectHandler
{
    void OnSelect();
}
