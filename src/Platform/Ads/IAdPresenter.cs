namespace Orvane.Platform.Ads;

/// <summary>Shows an ad on the screen (the window's stand-in ad view); one at a time.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation presentation);

    /// <summary>Real time passed while the ad is on screen.</summary>
    void Tick(double realSeconds);
}
