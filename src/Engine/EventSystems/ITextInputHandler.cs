namespace Engine.EventSystems;

/// <summary>The selected object receives typed text and key presses.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);

    /// <summary>Answers true when the key was used (it then no longer counts as pressed this frame).</summary>
    bool OnKeyDown(Inputs.KeyCode key, bool control);
}
