
namespace Orvane.UI.Interstitials;

using Orvane.Reactive;

/// <summary>
/// The full-screen interstitials, one at a time. No interstitial screen is offered yet: the first
/// load of the main scene and a delivered boost purchase show nothing, and the back key finds no
/// interstitial to close. Main thread only.
/// </summary>
public sealed class InterstitialService : INavigateBack
{
    private readonly Variable<bool> _isShowing = new(false);

    /// <summary>Whether an interstitial is on the screen; never, while none is offered.</summary>
    public IReadableData<bool> IsShowing => _isShowing;

    /// <summary>A scene has loaded; nothing is shown.</summary>
    public void SceneLoaded(string sceneName)
    {
    }

    /// <summary>A boost purchase was delivered; nothing is shown.</summary>
    public void BoostPurchaseMade(string eventId, object boostData)
    {
    }

    public bool RequestNavigateBack() => false;
}
