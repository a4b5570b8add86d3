using Engine;
using Engine.UI;
using Orvane.UI.Widgets;

namespace Orvane.UI.Popups;

using Orvane.Reactive;

/// <summary>
/// The common part of the popups that take one typed value (the player name, the Nostr key): a
/// title, the field with its placeholder, the error line under it, and the submit button above
/// cancel. Only what the player types is forwarded (not what a binding writes into the field);
/// the submit button is enabled exactly while there is no error, and the error line shows then.
/// </summary>
public abstract class FieldPopup : PopupBase
{
    public InputField? InputField { get; set; }
    public Label? PlaceholderLabel { get; set; }
    public Label? ErrorLabel { get; set; }
    public Button? CancelButton { get; set; }
    public Button? SubmitButton { get; set; }
    public Label? SubmitButtonText { get; set; }

    /// <summary>Binds the field, its placeholder and its error to the controller's values.</summary>
    protected void Bind(IObservable<string> text, IObservable<string> placeholder, IObservable<string> error)
    {
        var group = RxBehaviour!.Group;
        if (InputField is { } field)
            text.SubscribeToInputField(field).AddTo(group);
        if (PlaceholderLabel is { } shown)
            placeholder.SubscribeToTextLabel(shown).AddTo(group);
        if (ErrorLabel is { } errorLabel)
        {
            error.SubscribeToTextLabel(errorLabel).AddTo(group);
            error.Map(message => !string.IsNullOrEmpty(message)).SubscribeToActive(errorLabel.GameObject).AddTo(group);
        }
        if (SubmitButton is { } submit && SubmitButtonText is { } caption)
            error.Subscribe(message => ViewKit.SetSubmitEnabled(submit, caption, string.IsNullOrEmpty(message))).AddTo(group);
    }

    protected abstract void FieldChanged(string text);

    protected abstract void Submit();

    protected override void Start()
    {
        InputField?.OnValueChanged.AddListener(OnFieldChanged);
        CancelButton?.OnClick.AddListener(OnCancel);
        SubmitButton?.OnClick.AddListener(Submit);
    }

    protected override void OnDestroy()
    {
        InputField?.OnValueChanged.RemoveListener(OnFieldChanged);
        CancelButton?.OnClick.RemoveListener(OnCancel);
        SubmitButton?.OnClick.RemoveListener(Submit);
    }

    private void OnFieldChanged(string text)
    {
        // a binding that writes into a field the player is not typing in is not an edit
        if (InputField is { IsFocused: true })
            FieldChanged(text);
    }

    private void OnCancel() => Controller?.ClosePopup();

    /// <summary>The template: a card with its title, the field, the error line and the buttons, centred in <paramref name="parent"/>.</summary>
    protected static T Create<T>(Transform parent, string name, string titleKey, string submitKey, string cancelKey)
        where T : FieldPopup, new()
    {
        var card = ViewKit.Card(parent, name, InterfaceConstants.PopupWidth, 24);
        var texts = ViewKit.Stack(card, "Texts", 8);
        texts.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.MainBody);
        ViewKit.FixedText(texts, "Title", TextRole.Title, Swatch.White, titleKey);
        var body = ViewKit.Stack(card, "Field", 8);
        var field = ViewKit.TextField(body, name + "InputField", out var placeholder);
        var error = ViewKit.Text(body, "ErrorLabel", TextRole.Caption, ViewKit.ErrorText, Engine.UI.Text.TextAnchor.UpperLeft);
        var buttons = ViewKit.Stack(card, "Buttons", 12);
        var submit = ViewKit.Button(buttons, "SubmitButton", primary: true, out var submitText);
        submitText.Text = Localization.OrvaneStrings.Main.ForKey(submitKey);
        submit.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        var cancel = ViewKit.FixedButton(buttons, "CancelButton", primary: false, cancelKey);
        cancel.GameObject.AddComponent<PopupLayoutStretcher>(s => s.ElementType = PopupLayoutStretcher.PopupElementType.ButtonFullWidth);
        return card.GameObject.AddComponent<T>(p =>
        {
            p.PopupTransform = card;
            p.InputField = field;
            p.PlaceholderLabel = placeholder;
            p.ErrorLabel = error;
            p.SubmitButton = submit;
            p.SubmitButtonText = submitText;
            p.CancelButton = cancel;
        });
    }
}
