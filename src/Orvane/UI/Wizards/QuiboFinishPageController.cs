using System.Globalization;
using Engine.Threading;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Quibo;
using Orvane.UI.Animation;
using Orvane.UI.Particles;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// The survey's last page: as it begins to show it sends the answers; its button stays disabled
/// until the verdict has arrived, then the page shows success (the tickets won back) or failure.
/// </summary>
public sealed class QuiboFinishPageController : QuiboPageControllerBase
{
    private readonly QuiboService _quiboService;
    private readonly QuiboService.QuiboMetadata _metadata;
    private readonly Variable<string> _pageTitle = new(OrvaneStrings.Main.ForKey("quibo.finish_page_title"));
    private readonly Variable<string> _pageMessage = new(OrvaneStrings.Main.ForKey("quibo.finish_page_message"));
    private readonly Variable<Result> _finishResult = new(Result.Waiting);
    private readonly Variable<bool> _canCloseWizard = new(false);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public QuiboFinishPageController(WizardQueue wizardQueue, QuiboService quiboService, QuiboService.QuiboMetadata metadata, float animationInitialValue)
        : base(wizardQueue, animationInitialValue)
    {
        _quiboService = quiboService ?? throw new ArgumentNullException(nameof(quiboService));
        _metadata = metadata ?? throw new ArgumentNullException(nameof(metadata));
        SuccessParticleEngineController = new ParticleEngineController(Animation);
        FailureParticleEngineController = new ParticleEngineController(Animation);
        quiboService.CurrentTaskState.DistinctUntilChanged().Subscribe(TaskStateChanged).AddTo(_subscriptionGroup);
    }

    /// <summary>What the page shows: waiting for the verdict, then success or failure (never back to waiting).</summary>
    public enum Result
    {
        Waiting = 0,
        Success = 1,
        Failure = 2,
    }

    /// <summary>The verdict's burst: 0.9 s in when the verdict arrives.</summary>
    public AnimationController Animation { get; } = new(0f, 0.9f, 0.4f);

    public ParticleEngineController SuccessParticleEngineController { get; }

    public ParticleEngineController FailureParticleEngineController { get; }

    public IReadableData<string> PageTitle => _pageTitle;

    public IReadableData<string> PageMessage => _pageMessage;

    public IReadableData<Result> FinishResult => _finishResult;

    /// <summary>True once the verdict has arrived.</summary>
    public IReadableData<bool> CanCloseWizard => _canCloseWizard;

    public override void PageAboutToShow() => _quiboService.TaskHasFinished(TimeUtility.TimeNow(), true, string.Empty).Forget();

    public override void PageHasShown()
    {
    }

    /// <summary>The last page leaves, so the wizard closes.</summary>
    public void FinishButtonTapped() => WizardQueue.NavigateToNextPage(this);

    public override void Dispose()
    {
        _subscriptionGroup.Terminate();
        SuccessParticleEngineController.Dispose();
        FailureParticleEngineController.Dispose();
        base.Dispose();
    }

    private void TaskStateChanged(QuiboService.TaskState state)
    {
        switch (state)
        {
            case QuiboService.TaskState.TaskFailure:
                _pageTitle.Value = OrvaneStrings.Main.ForKey("quibo.task_failure_title");
                _pageMessage.Value = OrvaneStrings.Main.ForKey("quibo.task_failure_message");
                _finishResult.Value = Result.Failure;
                Animation.Forward();
                break;
            case QuiboService.TaskState.TaskSuccess:
                _pageTitle.Value = OrvaneStrings.Main.ForKey("quibo.task_success_title");
                _pageMessage.Value = OrvaneStrings.TicketCountText("quibo.task_success_message", _metadata.MissedTickets);
                _finishResult.Value = Result.Success;
                Animation.Forward();
                break;
        }

        _canCloseWizard.Value = state is QuiboService.TaskState.TaskSuccess or QuiboService.TaskState.TaskFailure;
    }
}
