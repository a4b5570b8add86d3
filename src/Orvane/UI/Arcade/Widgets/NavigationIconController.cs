using Orvane.UI.Animation;

namespace Orvane.UI.Arcade.Widgets;

using Orvane.Reactive;

/// <summary>The header's menu icon, from three bars into a cross as the panel enters. Main thread only.</summary>
public sealed class NavigationIconController(AnimationController panelAnimationController)
{
    private readonly AnimationController _panelAnimationController = panelAnimationController ?? throw new ArgumentNullException(nameof(panelAnimationController));

    public IObservable<float> TopBottomBarProgress => _panelAnimationController.Progress.Map(Easing.Quintic.Out);

    public IObservable<float> MiddleBarRotation => _panelAnimationController.Progress.Map(Easing.Quintic.Out);
}
