/*
 * Shows one yes/no question. Create builds the object tree and hands its parts to the component,
 * Bind ties both answer buttons to the controller's image state, and Start routes taps to
 * SubmitBooleanData. The controller then decides through its Leave check whether the answer is
 * stored and the wizard moves on.
 */
using System.Numerics;
using Engine;
using Orvane.Quibo;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>A yes/no question: the image, the question, and No and Yes, which wait for the image.</summary>
public sealed class QuiboImagePage : QuiboQuestionPage<QuiboImagePageController, QuiboBooleanJob>
{
    public QuiboButton? NoButton { get; set; }
    public QuiboButton? YesButton { get; set; }

    protected override void Bind(QuiboImagePageController controller, SubscriptionGroup group)
    {
        base.Bind(controller, group);
        // A null sprite maps to false and disables both buttons, so no answer can be tapped before
        // there is an image to judge.
        controller.HasLoadedImage.Subscribe(loaded =>
        {
            NoButton?.SetEnabled(loaded);
            YesButton?.SetEnabled(loaded);
        }).AddTo(group);
    }

    protected override void Start()
    {
        // The lambdas read Controller at the tap, not here, so a tap without a controller does
        // nothing.
        Listen(YesButton, () => Controller?.SubmitBooleanData(true));
        Listen(NoButton, () => Controller?.SubmitBooleanData(false));
    }

    public static QuiboImagePage Create(Transform container)
    {
        var root = WizardPageBehaviour.CreatePageRoot(container, "QuiboImagePage");
        var header = QuiboPageHeader.Create(root.Transform);
        var scroll = QuiboPageLayout.ImageArea(root.Transform);
        var description = QuiboPageLayout.Description(root.Transform);
        var buttons = QuiboPageLayout.BottomBand(root.Transform, "AnswerButtons", QuiboPageLayout.ButtonBottom, 48f);
        var no = Half(QuiboButton.Create(buttons.Transform, "NoButton", QuiboButton.ButtonType.No, "quibo.no"), left: true);
        var yes = Half(QuiboButton.Create(buttons.Transform, "YesButton", QuiboButton.ButtonType.Yes, "quibo.yes"), left: false);
        return root.AddComponent<QuiboImagePage>(p =>
        {
            p.QuiboPageHeader = header;
            p.ImageScroll = scroll;
            p.JobLabel = header.Title;
            p.JobDescription = description;
            p.NoButton = no;
            p.YesButton = yes;
        });
    }

    // one of two buttons side by side, 12 apart
    private static QuiboButton Half(QuiboButton button, bool left)
    {
        // Each button fills its half of the band, less 6 at the middle: in a band 300 wide, No
        // spans 0 to 144 and Yes 156 to 300.
        var rect = button.GameObject.RectTransform;
        rect.AnchorMin = new Vector2(left ? 0f : 0.5f, 0f);
        rect.AnchorMax = new Vector2(left ? 0.5f : 1f, 1f);
        rect.OffsetMin = new Vector2(left ? 0f : 6f, 0f);
        rect.OffsetMax = new Vector2(left ? -6f : 0f, 0f);
        return button;
    }
}
