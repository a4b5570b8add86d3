using Engine.Assets;
using Engine.Threading;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Quibo;

namespace Orvane.UI.Wizards;

using Orvane.Reactive;

/// <summary>
/// What the two question pages share: the question's image, loaded as soon as the page is created
/// (so every image of a task is on its way before the wizard opens), the question's label and
/// text, and skipping a question whose image could not be loaded. A question page only moves forward.
/// </summary>
public abstract class QuiboQuestionPageController<TJob> : QuiboPageControllerBase
    where TJob : QuiboJob
{
    private readonly int _imageFetchTimeout;
    private readonly Variable<Sprite?> _jobSprite = new(null);
    private readonly Variable<string> _jobLabel;
    private readonly Variable<string> _jobDescription;
    private bool _hasShown;
    private bool _hasLeft;
    private QuiboPageState _pageState = QuiboPageState.SpriteLoading;

    protected QuiboQuestionPageController(WizardQueue wizardQueue, TJob job, string jobLabel, int imageFetchTimeout, float animationInitialValue)
        : base(wizardQueue, animationInitialValue)
    {
        Job = job ?? throw new ArgumentNullException(nameof(job));
        _imageFetchTimeout = imageFetchTimeout;
        _jobLabel = new Variable<string>(jobLabel ?? string.Empty);
        _jobDescription = new Variable<string>(job.Description);
        LoadSprite(job.MediaUrl).Forget();
    }

    /// <summary>The question this page asks.</summary>
    public TJob Job { get; }

    public string JobId => Job.Identifier;

    /// <summary>The question's image; null until it has loaded.</summary>
    public IReadableData<Sprite?> JobSprite => _jobSprite;

    /// <summary>"Question i of n".</summary>
    public IReadableData<string> JobLabel => _jobLabel;

    public IReadableData<string> JobDescription => _jobDescription;

    public QuiboPageState PageState => _pageState;

    public override void PageAboutToShow()
    {
    }

    public override void PageHasShown()
    {
        Job.JobStarted = TimeUtility.TimeNow();
        _hasShown = true;
        if (ShouldSkipWhenShown())
            SkipJob();
    }

    /// <summary>Leaves the question unanswered: its finish is stamped and the next page follows. Once only.</summary>
    public void SkipJob()
    {
        if (!Leave())
            return;
        Job.JobFinished = TimeUtility.TimeNow();
        WizardQueue.NavigateToNextPage(this);
    }

    /// <summary>Stores how the image load ended; a failure skips the question at once when the page has shown already.</summary>
    public void SetPageState(QuiboPageState state)
    {
        _pageState = state;
        if (state == QuiboPageState.SpriteFailure && _hasShown)
            SkipJob();
    }

    /// <summary>Whether the page leaves without an answer as soon as it has shown.</summary>
    protected virtual bool ShouldSkipWhenShown() => _pageState == QuiboPageState.SpriteFailure;

    /// <summary>The page leaves with an answer: false when it has left already (a second tap while it fades out).</summary>
    protected bool Leave()
    {
        if (_hasLeft || IsDisposed)
            return false;
        _hasLeft = true;
        return true;
    }

    private async Task LoadSprite(string uri)
    {
        Sprite? sprite;
        try
        {
            sprite = await LoadSpriteAsync(uri, _imageFetchTimeout);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a broken image must not hold the survey on this page: the question is skipped like any failed load
            OrvaneAnalytics.LogException(e);
            sprite = null;
        }

        if (IsDisposed)
            return;
        if (sprite is null)
        {
            SetPageState(QuiboPageState.SpriteFailure);
            return;
        }

        _jobSprite.Value = sprite;
        SetPageState(QuiboPageState.SpriteSuccess);
    }
}
