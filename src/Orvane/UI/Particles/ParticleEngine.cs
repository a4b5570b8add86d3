using Engine;
using Engine.Assets;
using Engine.UI;

namespace Orvane.UI.Particles;

/// <summary>The view of a burst: its particles live in <see cref="ParticlesContainer"/>, described by <see cref="ParticleList"/>.</summary>
public sealed class ParticleEngine : Behaviour
{
    public Func<Transform, Particle> ParticleTemplate { get; set; } = parent => Particle.Create(parent, 48f);

    public RectTransform? ParticlesContainer { get; set; }

    public List<ParticleSpriteData> ParticleList { get; } = [];

    /// <summary>Replaces the burst: the old particles go, a new one is made with <paramref name="spriteMap"/>.</summary>
    public void Setup(ParticleEngineController controller, IReadOnlyDictionary<ParticleSpriteType, Sprite> spriteMap)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (ParticlesContainer is not { } container)
            return;
        foreach (var child in container.Children.ToList())
        {
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }

        controller.GenerateParticles(ParticleList, spriteMap, () => Runtime.Instantiate(ParticleTemplate, container));
    }

    /// <summary>The template: a point in the centre of <paramref name="parent"/> the particles fly out of, with <paramref name="particles"/>.</summary>
    public static ParticleEngine Create(Transform parent, string name, IEnumerable<ParticleSpriteData> particles, float particleSize = 48f)
    {
        var root = parent.Child(name);
        root.RectTransform.Stretch();
        var container = root.Transform.Child("Particles");
        container.RectTransform.Stretch();
        return root.AddComponent<ParticleEngine>(e =>
        {
            e.ParticlesContainer = container.RectTransform;
            e.ParticleList.AddRange(particles);
            e.ParticleTemplate = p => Particle.Create(p, particleSize);
        });
    }
}
