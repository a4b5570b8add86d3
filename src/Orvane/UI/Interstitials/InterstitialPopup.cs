/*
 * Assembles the card's view and binds a controller to it. Create lays out the background, an empty
 * contents area and the header, and Setup then connects the header and the animation before
 * filling the contents with the section that matches the controller's type. Setup adds a section
 * on each call, so it should run once per card.
 */
using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Interstitials;

/// <summary>The whole card over the screen: the dimmed background that takes every tap, the kind's section, and the header with its close button.</summary>
public sealed class InterstitialPopup : Behaviour
{
    public InterstitialHeader? InterstitialHeader { get; set; }
    public RectTransform? AlertContents { get; set; }
    public InterstitialSectionsFactory InterstitialSectionsFactory { get; set; } = new();

    public void Setup(InterstitialControllerBase controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        InterstitialHeader?.Setup(controller.InterstitialHeaderController);
        // From here the behaviour owns the controller: it advances the animation each frame and
        // disposes the controller when the view is destroyed.
        GetComponent<InterstitialBehaviour>()?.Setup(controller);
        if (AlertContents is not { } contents)
            return;
        // The concrete type picks the section. A controller of another type gets no section and
        // raises no error, so a new kind needs its own case here.
        switch (controller)
        {
            case ClaimInterstitialController claim:
                InterstitialSectionsFactory.InstantiateClaimSection(Runtime, contents).Setup(claim);
                break;
            case PromoInterstitialController promo:
                InterstitialSectionsFactory.InstantiatePromoSection(Runtime, contents).Setup(promo);
                break;
            case ShareInterstitialController share:
                InterstitialSectionsFactory.InstantiateShareSection(Runtime, contents).Setup(share);
                break;
            case PurchaseInterstitialController purchase:
                InterstitialSectionsFactory.InstantiatePurchaseSection(Runtime, contents).Setup(purchase);
                break;
        }
    }

    /// <summary>The template, covering <paramref name="parent"/>.</summary>
    public static InterstitialPopup Create(Transform parent)
    {
        var root = parent.Child("InterstitialPopup");
        root.RectTransform.Stretch();
        var background = root.Transform.Child("Background").With<Image>(i => i.Color = Swatch.Black.WithAlpha(0.6f));
        background.RectTransform.Stretch();
        var backgroundFader = background.AddComponent<ContentsFader>();
        var contents = root.Transform.Child("AlertContents");
        contents.RectTransform.Stretch();
        // Created after the contents, so that as the later sibling it lies above the section's
        // full-screen blur and its close button stays reachable.
        var header = InterstitialHeader.Create(root.Transform);
        // Must sit on the popup's root: Setup looks for it on this object, and it destroys its own
        // object to remove the whole card.
        root.AddComponent<InterstitialBehaviour>(b => b.BackgroundFader = backgroundFader);
        return root.AddComponent<InterstitialPopup>(p =>
        {
            p.InterstitialHeader = header;
            p.AlertContents = contents.RectTransform;
        });
    }
}
