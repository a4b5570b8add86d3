using System.Numerics;
using Orvane.UI.Animation;
using Orvane.UI.Interstitials;

namespace Orvane.UI.Particles;

using Orvane.Reactive;

/// <summary>
/// The burst every interstitial shows: five small secondary sprites fly out around a large
/// primary one that stays in the centre. A pure function of the driving animation's progress;
/// dispose it with its interstitial. Main thread only.
/// </summary>
public sealed class InterstitialParticleEngineController : IDisposable
{
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private readonly List<InterstitialParticle> _particles = [];
    private readonly Random _random;

    public InterstitialParticleEngineController(AnimationController animationController, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(animationController);
        _random = random ?? Random.Shared;
        animationController.Progress.Subscribe(AnimateParticles).AddTo(_subscriptionGroup);
    }

    /// <summary>Makes one particle view of the burst.</summary>
    public delegate InterstitialParticle GenerateParticleCallback();

    public IReadOnlyList<InterstitialParticle> Particles => _particles;

    /// <summary>The six particles of every interstitial, in drawing order.</summary>
    public static List<InterstitialSpriteData> GenerateParticleData() =>
    [
        new(new Vector2(35.4f, 51.1f), -19.62f, 0.7f, 0.3f, true, InterstitialSpriteData.SpriteType.Secondary),
        new(new Vector2(62.6f, -36.8f), 33.3f, 0.9f, 0.7f, true, InterstitialSpriteData.SpriteType.Secondary),
        new(new Vector2(-61.1f, -14.9f), 33.3f, 0.95f, 0.7f, true, InterstitialSpriteData.SpriteType.Secondary),
        new(new Vector2(-61.1f, 53.8f), -2.4f, 0.55f, 0.3f, true, InterstitialSpriteData.SpriteType.Secondary),
        new(new Vector2(-90.78f, -69.33f), -2.4f, 0.55f, 0.3f, true, InterstitialSpriteData.SpriteType.Secondary),
        new(Vector2.Zero, -8.45f, 1.85f, 1f, false, InterstitialSpriteData.SpriteType.Primary),
    ];

    /// <summary>A new burst, one particle per description in order, each invisible until the progress reaches it.</summary>
    public void GenerateParticles(IEnumerable<InterstitialSpriteData> particleInfo, InterstitialMetadata metadata, GenerateParticleCallback generateParticle)
    {
        ArgumentNullException.ThrowIfNull(particleInfo);
        ArgumentNullException.ThrowIfNull(metadata);
        ArgumentNullException.ThrowIfNull(generateParticle);
        _particles.Clear();
        foreach (var info in particleInfo)
        {
            var particle = generateParticle();
            var (start, end) = ParticleMotion.DrawInterval(_random, info.AllowRandomInterval);
            particle.Setup(new InterstitialParticle.ParticleData
            {
                Sprite = info.Type == InterstitialSpriteData.SpriteType.Primary ? metadata.PrimarySprite : metadata.SecondarySprite,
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
