/*
 * Holds an editable string and a caret, and pushes the string into a label and a placeholder.
 * Clicks and the activate and deactivate methods only ask the event system to change the
 * selection; OnSelect and OnDeselect then turn focus on and off. Typed and pasted text is filtered
 * by Insert and, like deletions and assigned text, ends in SetText, where the text is stored,
 * shown and then announced.
 */
using System.Text;
using Engine.EventSystems;
using Engine.Inputs;

namespace Engine.UI;

/// <summary>
/// A text field. A tap focuses it (it becomes the selected object); while focused it takes typed
/// text and editing keys (Backspace, Delete, arrows, Home, End, Ctrl+V to paste, Ctrl+C to copy)
/// and swallows every key, so typing never reaches the game. Enter (single line) or Escape ends the
/// edit like closing a phone keyboard, as does tapping elsewhere. <see cref="OnValueChanged"/> is
/// raised on every change of <see cref="Text"/> (typed or assigned); <see cref="OnEndEdit"/> once
/// per focused edit when it ends.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, ITextInputHandler
{
    public enum LineType { SingleLine = 0, MultiLineNewline = 1 }

    private string _text = "";
    private Label? _textComponent;
    private Graphic? _placeholder;

    public EngineEvent<string> OnValueChanged { get; } = new();
    public EngineEvent<string> OnEndEdit { get; } = new();
    public EngineEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text (its rich text is switched off).</summary>
    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // With rich text on, typed angle brackets could be parsed as tags and vanish from
            // view.
            if (value is not null)
                value.RichText = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            Refresh();
        }
    }

    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public LineType Lines { get; set; } = LineType.SingleLine;
    /// <summary>
    /// Stops typing, deleting and pasting, but not focus, caret moves, copying or assigning Text
    /// from code.
    /// </summary>
    public bool ReadOnly { get; set; }
    public bool IsFocused { get; private set; }
    public int CaretPosition { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field as a tap would.</summary>
    public void ActivateInputField()
    {
        if (IsActiveAndEnabled && IsInteractable())
            Runtime.EventSystem.SetSelected(GameObject);
    }

    public void DeactivateInputField()
    {
        // Clears the selection only while this field holds it, so ending this edit cannot deselect
        // another widget.
        if (Runtime.EventSystem.CurrentSelected == GameObject)
            Runtime.EventSystem.SetSelected(null);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSelect()
    {
        if (IsFocused)
            return;
        IsFocused = true;
        CaretPosition = _text.Length;
    }

    public void OnDeselect()
    {
        if (!IsFocused)
            return;
        // Cleared before the listeners run, so a listener that disables or deselects the field
        // does not raise the event a second time.
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public void OnTextInput(string text)
    {
        if (!IsFocused || ReadOnly || !IsInteractable())
            return;
        Insert(text);
    }

    public bool OnKeyDown(KeyCode key, bool control)
    {
        if (!IsFocused)
            return false;
        // A key that matches no case, such as Backspace with the caret at 0, changes nothing but
        // is still reported as handled.
        switch (key)
        {
            case KeyCode.Backspace when !ReadOnly && CaretPosition > 0:
                // The caret moves first because it then indexes the character to remove: in "abc"
                // with the caret at 2 it becomes 1, "b" goes and "ac" is left.
                CaretPosition--;
                SetText(_text.Remove(CaretPosition, 1), notify: true, keepCaret: true);
                break;
            case KeyCode.Delete when !ReadOnly && CaretPosition < _text.Length:
                SetText(_text.Remove(CaretPosition, 1), notify: true, keepCaret: true);
                break;
            case KeyCode.LeftArrow:
                CaretPosition = Math.Max(0, CaretPosition - 1);
                break;
            case KeyCode.RightArrow:
                CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
                break;
            case KeyCode.Home:
                CaretPosition = 0;
                break;
            case KeyCode.End:
                CaretPosition = _text.Length;
                break;
            // Must stand before the general Enter case; a read-only multi-line field falls through
            // to that one and submits.
            case KeyCode.Return or KeyCode.KeypadEnter when Lines == LineType.MultiLineNewline && !ReadOnly:
                Insert("\n");
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                // Raised while the field is still focused, so submit listeners run before the
                // end-edit ones.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case KeyCode.Escape:
                DeactivateInputField();
                break;
            case KeyCode.V when control && !ReadOnly:
                Insert(Runtime.Application.Clipboard.GetText());
                break;
            case KeyCode.C when control:
                Runtime.Application.Clipboard.SetText(_text);
                break;
        }
        return true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Comes before the flag is cleared, since OnDeselect does nothing once IsFocused is false
        // and OnEndEdit would be lost.
        DeactivateInputField();
        IsFocused = false;
    }

    private void Insert(string typed)
    {
        var builder = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            // Other control characters are dropped, so a pasted "a\r\nb" becomes "a\nb" in a
            // multi-line field and "ab" in a single-line one.
            if (c == '\n' && Lines == LineType.MultiLineNewline)
                builder.Append(c);
            else if (!char.IsControl(c))
                builder.Append(c);
        }
        var insert = builder.ToString();
        // Trims the new text rather than the result, so characters after the caret are not pushed
        // out: with a limit of 10 and 8 characters present, "hello" adds "he". The inner Max
        // covers text already longer than a limit lowered later.
        if (CharacterLimit > 0)
            insert = insert[..Math.Min(insert.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (insert.Length == 0)
            return;
        var caret = Math.Clamp(CaretPosition, 0, _text.Length);
        var updated = _text.Insert(caret, insert);
        // Set before SetText, which with keepCaret can only lower the caret, and so that change
        // listeners see its new place.
        CaretPosition = caret + insert.Length;
        SetText(updated, notify: true, keepCaret: true);
    }

    private void SetText(string value, bool notify, bool keepCaret = false)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (Lines == LineType.SingleLine)
            value = value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        // Setting the same text raises no event and leaves the caret alone, which also ends the
        // recursion when a listener assigns back a corrected value that no longer changes.
        if (value == _text)
            return;
        _text = value;
        // Assigned text puts the caret at its end; edits keep their own position, capped at the
        // new length.
        CaretPosition = keepCaret ? Math.Min(CaretPosition, value.Length) : value.Length;
        Refresh();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    private void Refresh()
    {
        if (_textComponent is not null)
            _textComponent.Text = _text;
        if (_placeholder is not null)
            _placeholder.Enabled = _text.Length == 0;
    }
}
