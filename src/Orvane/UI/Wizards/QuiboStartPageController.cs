/*
 * Holds the start page's texts and burst, and passes its two events on: shown to the service,
 * Start to the queue. When the page opens, the inherited AnimatePageIn starts the burst first and
 * then the fade; the fade's completion reports the task as started.
 */
using System.Globalization;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Quibo;
using Orvane.UI.Animation;
using Orvane.UI.Particles;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>The survey's first page: names the missed tickets; once it has shown, the task counts as started.</summary>
public sealed class QuiboStartPageController : QuiboPageControllerBase
{
    private readonly QuiboService _quiboService;
    private readonly Variable<string> _pageTitle;
    private readonly Variable<string> _pageMessage;

    public QuiboStartPageController(WizardQueue wizardQueue, QuiboService quiboService, QuiboService.QuiboMetadata metadata, float animationInitialValue)
        : base(wizardQueue, animationInitialValue)
    {
        _quiboService = quiboService ?? throw new ArgumentNullException(nameof(quiboService));
        ArgumentNullException.ThrowIfNull(metadata);
        // Animation already exists here, because property initializers run before the constructor
        // body.
        ParticleEngineController = new ParticleEngineController(Animation);
        // The count is read once, so the title keeps the number the page was created with.
        _pageTitle = new Variable<string>(OrvaneStrings.TicketCountText("quibo.start_page_title", metadata.MissedTickets));
        _pageMessage = new Variable<string>(OrvaneStrings.Main.ForKey("quibo.start_page_message"));
    }

    /// <summary>The ticket burst: 0.9 s in while the page fades in.</summary>
    public AnimationController Animation { get; } = new(0f, 0.9f, 0.4f);

    public ParticleEngineController ParticleEngineController { get; }

    public IReadableData<string> PageTitle => _pageTitle;

    public IReadableData<string> PageMessage => _pageMessage;

    public override void PageAboutToShow() => Animation.Forward();

    /// <summary>
    /// Runs when the 0.15 s fade completes, with the 0.9 s burst still under way; a page shown
    /// again reports again, with a new time.
    /// </summary>
    public override void PageHasShown() => _quiboService.TaskHasStarted(TimeUtility.TimeNow());

    /// <summary>On to the first question.</summary>
    public void StartButtonTapped() => WizardQueue.NavigateToNextPage(this);

    /// <summary>
    /// The burst's controller ends first, then the base drops the page's own animation
    /// subscriptions.
    /// </summary>
    public override void Dispose()
    {
        ParticleEngineController.Dispose();
        base.Dispose();
    }
}
