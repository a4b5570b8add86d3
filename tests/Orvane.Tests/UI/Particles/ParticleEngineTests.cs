/*
 * Drives a two-particle burst by hand and reads its transforms and alphas at chosen points of the
 * animation. Build makes the engine and its controller on a headless canvas and ties both to the
 * shared _animation; Run then moves that animation on, so Build has to come first. Building and
 * animating go through _host.OnMainThread, while the assertions read the particles directly.
 */
namespace Orvane.Tests.UI.Particles;

using System.Numerics;
using Engine.Assets;
using Orvane.UI.Animation;
using Orvane.UI.Particles;
using global::Testing.Headless;

/// <summary>A particle burst as a function of its animation's progress.</summary>
public sealed class ParticleEngineTests : IDisposable
{
    private readonly HeadlessHost _host = new(450, 900, 160);
    private readonly AnimationController _animation = new(0f, 1f, 1f);

    public void Dispose() => _host.Dispose();

    private static readonly Sprite Sprite = new(new Texture2D("dot", 2, 2, pixels: new byte[16]));

    /// <summary>
    /// The two entries differ in their bool: the tests expect an interval drawn from a range for
    /// the true one and the fixed interval 0.2 to 1 for the false one.
    /// </summary>
    private static readonly List<ParticleSpriteData> Burst =
    [
        new(new Vector2(35.4f, 51.1f), -19.62f, 0.7f, 0.3f, true, ParticleSpriteType.Particle1),
        new(new Vector2(0, 0), -8.45f, 1.85f, 1f, false, ParticleSpriteType.Particle0),
    ];

    private (ParticleEngine Engine, ParticleEngineController Controller) Build(Random? random = null) => _host.OnMainThread(() =>
    {
        var canvas = _host.CreateCanvas();
        var engine = ParticleEngine.Create(canvas.Transform, "Burst", Burst);
        var controller = new ParticleEngineController(_animation, random);
        // no sprite of the first particle's type
        engine.Setup(controller, new Dictionary<ParticleSpriteType, Sprite> { [ParticleSpriteType.Particle0] = Sprite });
        return (engine, controller);
    });

    private void Run(float progress) => _host.OnMainThread(() =>
    {
        _animation.Forward();
        // The last step is cut to what remains, so a target such as 0.6 is not overshot. If
        // progress is already at the target, nothing is updated.
        while (_animation.Progress.Value < progress)
            _animation.Update(MathF.Min(0.01f, progress - _animation.Progress.Value));
    });

    [Fact]
    public void At_zero_every_particle_is_an_invisible_point_at_the_centre_and_at_one_each_reaches_its_end_state()
    {
        var (_, controller) = Build();
        Assert.All(controller.Particles, p => Assert.Equal(0f, p.GroupAlpha!.Alpha));
        _host.OnMainThread(() =>
        {
            // A zero-second update applies the animation at progress 0, so the state checked next
            // was written by the animation and not just left by Setup.
            _animation.Forward();
            _animation.Update(0f);
        });
        foreach (var particle in controller.Particles)
        {
            Assert.Equal(Vector3.Zero, particle.Transform.LocalPosition);
            Assert.Equal(Vector3.Zero, particle.Transform.LocalScale);
            Assert.Equal(0f, particle.GroupAlpha!.Alpha);
        }

        Run(1f);

        for (var i = 0; i < Burst.Count; i++)
        {
            var particle = controller.Particles[i];
            Assert.Equal(new Vector3(Burst[i].Position, 0), particle.Transform.LocalPosition);
            Assert.Equal(Burst[i].Angle, NormalisedDegrees(particle.Transform.LocalEulerAngles.Z), 2);
            Assert.Equal(new Vector3(Burst[i].Scale, Burst[i].Scale, 1), particle.Transform.LocalScale);
            Assert.Equal(Burst[i].Alpha, particle.GroupAlpha!.Alpha, 4);
        }
        // a type missing from the sprite map: no sprite and nothing drawn, and it still animates
        Assert.Null(controller.Particles[0].Data!.Sprite);
        Assert.False(controller.Particles[0].Image!.Enabled);
        Assert.Same(Sprite, controller.Particles[1].Data!.Sprite);
        Assert.True(controller.Particles[1].Image!.Enabled);
        // No Random is passed in, so only the ranges of the interval can be asserted, not its
        // values.
        Assert.InRange(controller.Particles[0].Data!.IntervalStart, 0.1f, 0.4f);
        Assert.InRange(controller.Particles[0].Data!.IntervalEnd, 0.6f, 1f);
    }

    [Fact]
    public void A_particle_without_random_interval_still_rests_at_six_tenths_where_its_back_easing_is_negative()
    {
        var (_, controller) = Build();
        Run(0.6f);

        var fixedParticle = controller.Particles[1];
        // Progress 0.6 is halfway through this interval, (0.6 − 0.2) / 0.8 = 0.5, and scale and
        // alpha must still be zero there.
        Assert.Equal((0.2f, 1f), (fixedParticle.Data!.IntervalStart, fixedParticle.Data.IntervalEnd));
        Assert.Equal(Vector3.Zero, fixedParticle.Transform.LocalScale);
        Assert.Equal(0f, fixedParticle.GroupAlpha!.Alpha);
    }

    [Fact]
    public void A_second_setup_replaces_the_burst_and_only_the_new_particles_animate()
    {
        var (engine, controller) = Build();
        // Copied, so the old particles can still be checked after the second Setup has changed the
        // controller's list.
        var first = controller.Particles.ToList();

        _host.OnMainThread(() => engine.Setup(controller, new Dictionary<ParticleSpriteType, Sprite>()));
        _host.Step();
        Run(1f);

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Equal(2, controller.Particles.Count);
        Assert.Equal(2, engine.ParticlesContainer!.ChildCount);
        Assert.Equal(new Vector3(Burst[0].Position, 0), controller.Particles[0].Transform.LocalPosition);
    }

    /// <summary>
    /// Burst angles are negative, and a rotation of −19.62 may be read back as 340.38; anything
    /// above 180 is turned by a full circle so the two compare equal. Exactly 180 stays as it is.
    /// </summary>
    private static float NormalisedDegrees(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
