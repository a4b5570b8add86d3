/*
 * Turns a controller into a popup on the overlay canvas. Create builds the stretched layer and its
 * container, Setup binds the layer to the service, and from then on the service's requests arrive
 * at OpenInterstitialPopup. A request made before both the container and the service are set does
 * nothing.
 */
using Engine;
using Engine.UI;

namespace Orvane.UI.Interstitials;

/// <summary>The interstitials' layer on the overlay canvas: it builds each card the service opens. Bound to the service while its view lives.</summary>
public sealed class InterstitialsFactory : Behaviour, IInterstitialsFactory
{
    private InterstitialService? _interstitialService;

    public RectTransform? InterstitialsContainer { get; set; }
    public Func<Transform, InterstitialPopup> InterstitialPopup { get; set; } = Interstitials.InterstitialPopup.Create;

    public void Setup(InterstitialService interstitialService)
    {
        _interstitialService = interstitialService ?? throw new ArgumentNullException(nameof(interstitialService));
        interstitialService.InterstitialsFactory = this;
    }

    public void OpenInterstitialPopup(InterstitialControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (InterstitialsContainer is not { } container || _interstitialService is not { } service)
            return;
        // The popup gets its controller before the service is told, because InterstitialOpened
        // starts the animation and makes the card current at once.
        var popup = Runtime.Instantiate(InterstitialPopup, container);
        popup.Setup(controller);
        service.InterstitialOpened(controller);
    }

    protected override void OnDestroyed()
    {
        // Unbinds only if the service still points to this layer, so the late end of an old layer
        // does not disconnect a newer one.
        if (_interstitialService is { } service && service.InterstitialsFactory == this)
            service.InterstitialsFactory = null;
    }

    /// <summary>The layer, covering <paramref name="parent"/>.</summary>
    public static InterstitialsFactory Create(Transform parent)
    {
        var root = parent.Child("InterstitialsFactory");
        root.RectTransform.Stretch();
        var container = root.Transform.Child("InterstitialsContainer");
        container.RectTransform.Stretch();
        return root.AddComponent<InterstitialsFactory>(f => f.InterstitialsContainer = container.RectTransform);
    }
}
