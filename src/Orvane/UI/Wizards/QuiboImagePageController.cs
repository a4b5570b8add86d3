namespace Orvane.UI.Wizards;

using Orvane.Core;
using Orvane.Quibo;

/// <summary>A yes/no question with an image: stamps when shown and when answered.</summary>
public sealed class QuiboImagePageController(QuiboBooleanJob job, string questionLabel, int imageFetchTimeoutSeconds)
{
    public QuiboBooleanJob Job { get; } = job;

    public string QuestionLabel { get; } = questionLabel;

    public int ImageFetchTimeoutSeconds { get; } = imageFetchTimeoutSeconds;

    public string JobId => Job.Identifier;

    public void PageHasShown() => Job.JobStarted = TimeUtility.TimeNow();

    public void Answer(bool answer)
    {
        Job.Answer = answer;
        Job.JobFinished = TimeUtility.TimeNow();
    }
}
