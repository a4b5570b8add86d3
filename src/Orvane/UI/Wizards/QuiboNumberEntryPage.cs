/*
 * Shows a question answered with a whole number. Each edit of the field goes to the controller's
 * ValidateInput, whose result, combined with the loaded image, comes back through CanSubmit and
 * enables or disables Submit. A tap on Submit parses the field's text again and passes the number
 * to SubmitNumberData, which stores it and moves the wizard on.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Quibo;
using Orvane.UI.Widgets;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>A number question: the image, the question, a field for a whole number and Submit, which waits for the image and a valid number.</summary>
public sealed class QuiboNumberEntryPage : QuiboQuestionPage<QuiboNumberEntryPageController, QuiboNumberJob>
{
    public Label? PlaceholderLabel { get; set; }
    public InputField? InputField { get; set; }
    public QuiboButton? SubmitButton { get; set; }

    protected override void Bind(QuiboNumberEntryPageController controller, SubscriptionGroup group)
    {
        base.Bind(controller, group);
        if (SubmitButton is { } submit)
            controller.CanSubmit.Subscribe(submit.SetEnabled).AddTo(group);
        BindText(controller.NumberInputPlaceholder, PlaceholderLabel, group);
    }

    /// <summary>
    /// Paired with OnDisable on the same method, so hiding and showing the page again doesn't leave
    /// two listeners on the field.
    /// </summary>
    protected override void OnEnable() => InputField?.OnValueChanged.AddListener(OnValueChanged);

    protected override void OnDisable() => InputField?.OnValueChanged.RemoveListener(OnValueChanged);

    /// <summary>
    /// ParseResult turns unreadable text into 0, which is also a valid answer, so it is the
    /// disabled Submit that keeps an empty field from counting as 0.
    /// </summary>
    protected override void Start() => Listen(SubmitButton, () => Controller?.SubmitNumberData(QuiboNumberEntryPageController.ParseResult(InputField?.Text)));

    /// <summary>
    /// "12" is accepted; "-3", "abc" and an empty text are not.
    /// </summary>
    private void OnValueChanged(string text) => Controller?.ValidateInput(text);

    public static QuiboNumberEntryPage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "QuiboNumberEntryPage");
        var header = QuiboPageHeader.Create(root.Transform);
        var scroll = QuiboPageLayout.ImageArea(root.Transform);
        var description = QuiboPageLayout.Description(root.Transform);
        // The field spans 88 to 136 above the page's bottom, over the Submit band that starts at
        // 24.
        var fieldBand = QuiboPageLayout.BottomBand(root.Transform, "InputBand", 88f, 48f);
        var field = fieldBand.Transform.Child("InputField").With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = 12f;
        });
        field.RectTransform.Stretch();
        // The mask clips text to the viewport without drawing its own graphic, and the viewport
        // ignores pointers so that taps reach the field behind it.
        var viewport = field.Transform.Child("Viewport").With<Image>(i => i.RaycastTarget = false).With<Mask>(m => m.ShowMaskGraphic = false);
        viewport.RectTransform.Stretch(left: 16f, right: 16f, top: 4f, bottom: 4f);
        var text = ViewKit.Text(viewport.Transform, "Text", TextRole.Heading, Swatch.Black80, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch();
        // A long number runs on in one line and is cut by the mask instead of wrapping.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.LineSpacing = 1f;
        var placeholder = ViewKit.Text(viewport.Transform, "Placeholder", TextRole.Body, Swatch.Black60, TextAnchor.MiddleLeft);
        placeholder.RectTransform.Stretch();
        placeholder.LineSpacing = 1f;
        var input = field.AddComponent<InputField>(f =>
        {
            f.TextComponent = text;
            f.Placeholder = placeholder;
            // Twelve characters can still exceed an int: 2147483648 fails to parse and leaves
            // Submit disabled.
            f.CharacterLimit = 12;
        });
        var submit = QuiboPageLayout.BottomButton(root.Transform, "SubmitButton", QuiboButton.ButtonType.Submit, "quibo.submit");
        return root.AddComponent<QuiboNumberEntryPage>(p =>
        {
            p.QuiboPageHeader = header;
            p.ImageScroll = scroll;
            p.JobLabel = header.Title;
            p.JobDescription = description;
            p.PlaceholderLabel = placeholder;
            p.InputField = input;
            p.SubmitButton = submit;
        });
    }
}
