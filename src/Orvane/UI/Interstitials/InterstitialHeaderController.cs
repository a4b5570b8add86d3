/*
 * Holds the header's fade, driven by the card's shared animation, and forwards a close request to
 * the action given at construction. The card's base controller supplies that action, which runs
 * AboutToClose before starting the animated close.
 */
using Orvane.UI.Animation;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Interstitials;

/// <summary>The card's header: its close button fades in during the last tenth of the entrance.</summary>
public sealed class InterstitialHeaderController
{
    private readonly Action _closeInterstitialAction;

    public InterstitialHeaderController(AnimationController animationController, Action closeInterstitialAction)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        _closeInterstitialAction = closeInterstitialAction ?? throw new ArgumentNullException(nameof(closeInterstitialAction));
        HeaderFaderController = new ContentsFaderController(animationController, HeaderBehaviourStats.FadeInterval, HeaderBehaviourStats.FadeEasing);
    }

    public ContentsFaderController HeaderFaderController { get; }

    public void CloseInterstitial() => _closeInterstitialAction();

    /// <summary>The header's fade.</summary>
    public static class HeaderBehaviourStats
    {
        /// <summary>
        /// With the card's 0.7 s entrance, 0.9 of the progress is reached after 0.63 s, if progress
        /// runs evenly.
        /// </summary>
        public static readonly FloatMapping FadeInterval = t => Easing.Interval(0.9f, 1f, t);
        public static readonly FloatMapping FadeEasing = Easing.Quartic.In;
    }
}
