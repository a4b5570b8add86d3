namespace Orvane.UI.Wizards;

using Orvane.Core;
using Orvane.Quibo;

/// <summary>The survey's first page: shows the missed tickets and tells the service when it has shown.</summary>
public sealed class QuiboStartPageController(QuiboService quiboService, QuiboService.QuiboMetadata metadata)
{
    public QuiboService.QuiboMetadata Metadata { get; } = metadata;

    public void PageHasShown() => quiboService.TaskHasStarted(TimeUtility.TimeNow());
}
