using Engine;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Interstitials;

/// <summary>Pumps the card's animation every frame and destroys the card when its controller says so; the controller is disposed with the card.</summary>
public sealed class InterstitialBehaviour : Behaviour
{
    private InterstitialControllerBase? _controller;

    public ContentsFader? BackgroundFader { get; set; }

    public InterstitialControllerBase? Controller => _controller;

    public void Setup(InterstitialControllerBase controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.OnDestroyInterstitial += DestroyCard;
        BackgroundFader?.Setup(controller.BackgroundFaderController);
    }

    protected override void Update() => _controller?.InterstitialAnimation.Update(Time.DeltaTime);

    protected override void OnDestroy()
    {
        if (_controller is not { } controller)
            return;
        _controller = null;
        controller.OnDestroyInterstitial -= DestroyCard;
        controller.Dispose();
    }

    private void DestroyCard()
    {
        if (!IsAlive)
            return;
        // hidden now, gone at the end of the frame
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
