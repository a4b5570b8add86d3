using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Orvane.UI.Particles;

/// <summary>One sprite of a burst: from the engine's centre, unturned, at size 0 and invisible, to its end state as its progress goes from 0 to 1.</summary>
public sealed class Particle : Behaviour
{
    public Image? Image { get; set; }

    public CanvasGroup? GroupAlpha { get; set; }

    public ParticleData? Data { get; private set; }

    public void Setup(ParticleData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        if (Image is { } image)
        {
            // a particle whose type has no sprite shows nothing rather than a bare square
            image.Sprite = data.Sprite;
            image.Enabled = data.Sprite is not null;
        }
        if (GroupAlpha is { } group)
            group.Alpha = 0f;
    }

    /// <summary>Places the particle at <paramref name="progress"/> (clamped to 0..1) of its way.</summary>
    public void UpdateProgress(float progress)
    {
        if (Data is not { } data || !IsAlive)
            return;
        ParticleMotion.Place(Transform, GroupAlpha, data.EndPosition, data.EndAngle, data.EndScale, data.EndAlpha, progress);
    }

    /// <summary>The template: a sprite of <paramref name="size"/> units in its own alpha group that takes no taps.</summary>
    public static Particle Create(Transform parent, float size)
    {
        var root = ParticleMotion.View(parent, "Particle", size);
        return root.AddComponent<Particle>(p =>
        {
            p.Image = root.GetComponent<Image>();
            p.GroupAlpha = root.GetComponent<CanvasGroup>();
        });
    }

    /// <summary>A particle's way, drawn once when its burst is made.</summary>
    public sealed class ParticleData
    {
        public Sprite? Sprite { get; init; }

        public Vector2 EndPosition { get; init; }

        public Vector3 EndAngle { get; init; }

        public Vector3 EndScale { get; init; }

        public float EndAlpha { get; init; }

        public float IntervalStart { get; init; }

        public float IntervalEnd { get; init; }
    }
}
