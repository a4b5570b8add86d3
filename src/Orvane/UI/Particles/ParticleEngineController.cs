namespace Orvane.UI.Particles;

using System.Numerics;
using Engine.Assets;
using Orvane.Reactive;
using Orvane.UI.Animation;

/// <summary>
/// Turns an animation's progress into a burst of sprites: each particle grows out of the centre to
/// its end position, turning, scaling and fading in as the animation runs forward, and shrinks back
/// in reverse. Nothing moves by itself. Subscribed to the animation from creation until disposed.
/// </summary>
public sealed class ParticleEngineController : IDisposable
{
    public const float FixedIntervalStart = 0.2f;
    public const float FixedIntervalEnd = 1f;

    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly List<Particle> _particles = [];
    private readonly Random _random;

    public ParticleEngineController(AnimationController animation, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(animation);
        _random = random ?? Random.Shared;
        animation.Progress.Subscribe(AnimateParticles).AddTo(_subscriptionGroup);
    }

    /// <summary>Makes one particle view of a burst.</summary>
    public delegate Particle GenerateParticleCallback();

    /// <summary>The particles of the current burst, in list order.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The sprite of <paramref name="type"/> in the map; none when the map has no such type.</summary>
    public static Sprite? SpriteForType(ParticleSpriteType type, IReadOnlyDictionary<ParticleSpriteType, Sprite?> spriteMap)
    {
        ArgumentNullException.ThrowIfNull(spriteMap);
        return spriteMap.TryGetValue(type, out var sprite) ? sprite : null;
    }

    /// <summary>
    /// Replaces the burst: one new view per description, in order, each set up invisible. Views of an
    /// earlier burst are not destroyed here (the engine view clears its container first).
    /// </summary>
    public void GenerateParticles(IEnumerable<ParticleSpriteData> particleInfo, IReadOnlyDictionary<ParticleSpriteType, Sprite?> spriteMap, GenerateParticleCallback generateParticle)
    {
        ArgumentNullException.ThrowIfNull(particleInfo);
        ArgumentNullException.ThrowIfNull(spriteMap);
        ArgumentNullException.ThrowIfNull(generateParticle);
        _particles.Clear();
        foreach (var info in particleInfo)
        {
            var particle = generateParticle();
            var start = info.AllowRandomInterval ? Uniform(0.1f, 0.4f) : FixedIntervalStart;
            var end = info.AllowRandomInterval ? Uniform(0.6f, 1f) : FixedIntervalEnd;
            particle.Setup(new Particle.ParticleData(
                SpriteForType(info.Type, spriteMap),
                info.Position,
                new Vector3(0, 0, info.Angle),
                new Vector3(info.Scale, info.Scale, 1),
                info.Alpha,
                start,
                end));
            _particles.Add(particle);
        }
    }

    /// <summary>Every particle at the eased point of its own interval of <paramref name="progress"/>.</summary>
    public void AnimateParticles(float progress)
    {
        foreach (var particle in _particles)
        {
            if (particle.Data is { } data && !particle.IsDestroyed)
                particle.UpdateProgress(Easing.Back.In(Easing.Interval(data.IntervalStart, data.IntervalEnd, progress)));
        }
    }

    public void Dispose()
    {
        _subscriptionGroup.Terminate();
        _particles.Clear();
    }

    private float Uniform(float min, float max) => Math.Clamp(min + (float)_random.NextDouble() * (max - min), min, max);
}
