using Orvane.Core;
using Orvane.UI.Animation;

namespace Orvane.UI;

using Orvane.Reactive;

/// <summary>
/// The busy indicator's state: it fades in (0.3 s) once some running work item has passed its own
/// delay and out (0.2 s) after the last one ends, so work that ends before its delay never shows it.
/// </summary>
public sealed class WorkIndicatorController
{
    private readonly WorksInProgress _worksInProgress;
    private readonly AnimationController _alphaAnimation = new(0f, 0.3f, 0.2f);

    public WorkIndicatorController(WorksInProgress worksInProgress)
    {
        _worksInProgress = worksInProgress ?? throw new ArgumentNullException(nameof(worksInProgress));
    }

    /// <summary>The indicator's alpha: <see cref="Easing.Sinusoidal.Out"/> of its progress (a new stream per call).</summary>
    public IObservable<float> Alpha => _alphaAnimation.Progress.Map(Easing.Sinusoidal.Out);

    public IObservable<bool> Visible => _alphaAnimation.Progress.Map(static p => p > 0f);

    /// <summary>The label of the first due work item (with its countdown), or null or empty.</summary>
    public string? WorkLabelText(DateTime now) => _worksInProgress.WorkLabel(now);

    /// <summary>Whether a due work item blocks input, so the background dims and catches every tap.</summary>
    public bool DimBackground(DateTime now) => _worksInProgress.BlockInput(now);

    /// <summary>Fades towards shown or hidden by the running work, then advances the fade by one frame.</summary>
    public void Update(float deltaTime)
    {
        var now = TimeUtility.TimeNow();
        if (_worksInProgress.ShowIndicator(now))
            _alphaAnimation.Forward();
        else
            _alphaAnimation.Reverse();
        _alphaAnimation.Update(deltaTime);
    }
}
