namespace Orvane.UI.Interstitials;

/// <summary>The view side of the interstitials: builds the card of a controller on the overlay.</summary>
public interface IInterstitialsFactory
{
    void OpenInterstitialPopup(InterstitialControllerBase controller);
}
