namespace Orvane.UI.Wizards;

using Orvane.Core;
using Orvane.Quibo;

/// <summary>A question answered with a number: stamps when shown and when submitted.</summary>
public sealed class QuiboNumberEntryPageController(QuiboNumberJob job, string questionLabel, int imageFetchTimeoutSeconds)
{
    public QuiboNumberJob Job { get; } = job;

    public string QuestionLabel { get; } = questionLabel;

    public int ImageFetchTimeoutSeconds { get; } = imageFetchTimeoutSeconds;

    public string JobId => Job.Identifier;

    public void PageHasShown() => Job.JobStarted = TimeUtility.TimeNow();

    public void Submit(int answer)
    {
        Job.Answer = answer;
        Job.JobFinished = TimeUtility.TimeNow();
    }
}
