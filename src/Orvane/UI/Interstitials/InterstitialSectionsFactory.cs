/*
 * Maps each of the four card kinds to a creation function and hands that function, with the
 * caller's parent, to the runtime, which returns the new section. The functions are init-only, so
 * a kind can be given another template just while this object is being initialized; a kind left
 * alone uses its section's own Create.
 */
using Engine;

namespace Orvane.UI.Interstitials;

/// <summary>The section templates of the four kinds; the cards are laid out for the portrait screen only.</summary>
public sealed class InterstitialSectionsFactory
{
    public Func<Transform, ClaimInterstitialSection> ClaimSectionV { get; init; } = ClaimInterstitialSection.Create;
    public Func<Transform, PromoInterstitialSection> PromoSectionV { get; init; } = PromoInterstitialSection.Create;
    public Func<Transform, ShareInterstitialSection> ShareSectionV { get; init; } = ShareInterstitialSection.Create;
    public Func<Transform, PurchaseInterstitialSection> PurchaseSectionV { get; init; } = PurchaseInterstitialSection.Create;

    /// <summary>
    /// The runtime comes in with each call, so this object keeps no scene state.
    /// </summary>
    public ClaimInterstitialSection InstantiateClaimSection(Runtime runtime, Transform parent) => runtime.Instantiate(ClaimSectionV, parent);

    public PromoInterstitialSection InstantiatePromoSection(Runtime runtime, Transform parent) => runtime.Instantiate(PromoSectionV, parent);

    public ShareInterstitialSection InstantiateShareSection(Runtime runtime, Transform parent) => runtime.Instantiate(ShareSectionV, parent);

    public PurchaseInterstitialSection InstantiatePurchaseSection(Runtime runtime, Transform parent) => runtime.Instantiate(PurchaseSectionV, parent);
}
