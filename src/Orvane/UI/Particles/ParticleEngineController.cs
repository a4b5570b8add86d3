using System.Numerics;
using Engine.Assets;
using Orvane.UI.Animation;

namespace Orvane.UI.Particles;

using Orvane.Reactive;

/// <summary>
/// Turns an animation's progress into a burst of particles: each grows out of the centre to its end
/// state over its own interval of the progress, and shrinks back when the animation reverses.
/// Nothing moves by itself. Dispose it with its owner. Main thread only.
/// </summary>
public sealed class ParticleEngineController : IDisposable
{
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly List<Particle> _particles = [];
    private readonly Random _random;

    public ParticleEngineController(AnimationController animationController, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        _random = random ?? Random.Shared;
        animationController.Progress.Subscribe(AnimateParticles).AddTo(_subscriptionGroup);
    }

    /// <summary>Makes one particle view of the burst.</summary>
    public delegate Particle GenerateParticleCallback();

    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The map's sprite for <paramref name="type"/>, or none.</summary>
    public static Sprite? SpriteForType(ParticleSpriteType type, IReadOnlyDictionary<ParticleSpriteType, Sprite> spriteMap)
    {
        ArgumentNullException.ThrowIfNull(spriteMap);
        return spriteMap.TryGetValue(type, out var sprite) ? sprite : null;
    }

    /// <summary>A new burst, one particle per description in order, each invisible until the progress reaches it.</summary>
    public void GenerateParticles(IEnumerable<ParticleSpriteData> particleInfo, IReadOnlyDictionary<ParticleSpriteType, Sprite> spriteMap, GenerateParticleCallback generateParticle)
    {
        ArgumentNullException.ThrowIfNull(particleInfo);
        ArgumentNullException.ThrowIfNull(generateParticle);
        _particles.Clear();
        foreach (var info in particleInfo)
        {
            var particle = generateParticle();
            var (start, end) = ParticleMotion.DrawInterval(_random, info.AllowRandomInterval);
            particle.Setup(new Particle.ParticleData
            {
                Sprite = SpriteForType(info.Type, spriteMap),
                EndPosition = info.Position,
                EndAngle = new Vector3(0f, 0f, info.Angle),
                EndScale = new Vector3(info.Scale, info.Scale, 1f),
                EndAlpha = info.Alpha,
                IntervalStart = start,
                IntervalEnd = end,
            });
            _particles.Add(particle);
        }
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _particles.Clear();
    }

    private void AnimateParticles(float progress)
    {
        foreach (var particle in _particles)
        {
            if (particle.Data is { } data)
                particle.UpdateProgress(ParticleMotion.Eased(data.IntervalStart, data.IntervalEnd, progress));
        }
    }
}
