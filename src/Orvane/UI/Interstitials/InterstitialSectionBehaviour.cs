using Engine;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Particles;

namespace Orvane.UI.Interstitials;

/// <summary>What every kind's section shares: the blur layer, the burst and the text block, each following the card's animation.</summary>
public sealed class InterstitialSectionBehaviour : Behaviour
{
    public ContentsFader? BlurFader { get; set; }
    public InterstitialParticleEngine? InterstitialParticleEngine { get; set; }
    public ContentsFader? InformationFader { get; set; }

    public void Setup(InterstitialControllerBase controller, InterstitialMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(controller);
        BlurFader?.Setup(controller.BlurFaderController);
        InterstitialParticleEngine?.Setup(controller.InterstitialParticleEngineController, metadata);
        InformationFader?.Setup(controller.InformationFaderController);
    }
}
