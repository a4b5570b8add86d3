namespace Orvane.UI.Wizards;

using Orvane.Core;
using Orvane.Quibo;

/// <summary>The survey's last page: sends the completion as it is about to show, then follows the task's state.</summary>
public sealed class QuiboFinishPageController(QuiboService quiboService, QuiboService.QuiboMetadata metadata)
{
    public QuiboService.QuiboMetadata Metadata { get; } = metadata;

    public Orvane.Reactive.IReadableData<QuiboService.TaskState> TaskState => quiboService.CurrentTaskState;

    public Task PageWillShow() => quiboService.TaskHasFinished(TimeUtility.TimeNow(), true, string.Empty);
}
