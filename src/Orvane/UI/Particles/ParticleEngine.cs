namespace Orvane.UI.Particles;

using Engine;
using Engine.Assets;

/// <summary>
/// The view of a general particle burst: its particle list and template are the caller's; a new
/// <see cref="Setup"/> destroys the earlier burst's views and makes the new ones in the container.
/// </summary>
public sealed class ParticleEngine : Behaviour
{
    /// <summary>Where the particles live; their positions are relative to its centre.</summary>
    public Transform? ParticlesContainer { get; set; }

    /// <summary>Makes one particle view in the container.</summary>
    public Func<Transform, Particle>? ParticleTemplate { get; set; }

    public List<ParticleSpriteData> ParticleList { get; init; } = [];

    public void Setup(ParticleEngineController controller, IReadOnlyDictionary<ParticleSpriteType, Sprite?> spriteMap)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(spriteMap);
        var container = ParticlesContainer ?? Transform;
        foreach (var child in container.Children.ToList())
            Destroy(child.GameObject);
        var template = ParticleTemplate ?? (parent => Particle.Create(parent, 48f));
        controller.GenerateParticles(ParticleList, spriteMap, () => template(container));
    }
}
