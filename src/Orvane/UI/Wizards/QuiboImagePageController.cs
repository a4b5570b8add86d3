using Orvane.Core;
using Orvane.Quibo;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>A yes/no question about an image. The answer buttons wait for the image; an expired question is skipped when it shows.</summary>
public sealed class QuiboImagePageController(WizardQueue wizardQueue, QuiboBooleanJob job, string jobLabel, int imageFetchTimeout, float animationInitialValue)
    : QuiboQuestionPageController<QuiboBooleanJob>(wizardQueue, job, jobLabel, imageFetchTimeout, animationInitialValue)
{
    /// <summary>Whether the image has loaded (the answer buttons are enabled).</summary>
    public IObservable<bool> HasLoadedImage => JobSprite.Map(sprite => sprite is not null);

    /// <summary>Answers the question and moves on.</summary>
    public void SubmitBooleanData(bool answer)
    {
        if (!Leave())
            return;
        Job.Answer = answer;
        Job.JobFinished = TimeUtility.TimeNow();
        WizardQueue.NavigateToNextPage(this);
    }

    protected override bool ShouldSkipWhenShown() => Job.ExpiresIn < TimeUtility.TimeNow() || base.ShouldSkipWhenShown();
}
