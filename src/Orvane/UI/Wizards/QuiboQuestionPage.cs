using Engine.UI;
using Orvane.Quibo;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>Base of the question page views: the image with its spinner, the question's number in the header and the question's text.</summary>
public abstract class QuiboQuestionPage<TController, TJob> : QuiboPageView<TController>
    where TController : QuiboQuestionPageController<TJob>
    where TJob : QuiboJob
{
    public QuiboImageScroll? ImageScroll { get; set; }
    public Label? JobLabel { get; set; }
    public Label? JobDescription { get; set; }

    protected override void Bind(TController controller, SubscriptionGroup group)
    {
        if (ImageScroll is { } scroll)
            controller.JobSprite.Subscribe(scroll.SetSprite).AddTo(group);
        BindText(controller.JobLabel, JobLabel, group);
        BindText(controller.JobDescription, JobDescription, group);
    }
}
