using Engine;
using Engine.UI;
using Orvane.UI.Interstitials;

namespace Orvane.UI.Particles;

/// <summary>The view of an interstitial's burst: its particles are made inside its own object, out of its centre.</summary>
public sealed class InterstitialParticleEngine : Behaviour
{
    public Func<Transform, InterstitialParticle> ParticleTemplate { get; set; } = parent => InterstitialParticle.Create(parent, 64f);

    /// <summary>Makes the card's burst with its two sprites; set up once per card.</summary>
    public void Setup(InterstitialParticleEngineController controller, InterstitialMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.GenerateParticles(InterstitialParticleEngineController.GenerateParticleData(), metadata,
            () => Runtime.Instantiate(ParticleTemplate, Transform));
    }

    /// <summary>The template: a point in the centre of <paramref name="parent"/>, the particles <paramref name="particleSize"/> units across at scale 1.</summary>
    public static InterstitialParticleEngine Create(Transform parent, string name, float particleSize)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        return root.AddComponent<InterstitialParticleEngine>(e => e.ParticleTemplate = p => InterstitialParticle.Create(p, particleSize));
    }
}
