using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Orvane.UI.Particles;

/// <summary>One sprite of an interstitial's burst, found on its own object: from the centre, unturned, at size 0 and invisible, to its end state as its progress goes from 0 to 1.</summary>
public sealed class InterstitialParticle : Behaviour
{
    private Image? _image;
    private CanvasGroup? _groupAlpha;

    public ParticleData? Data { get; private set; }

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _groupAlpha = GetComponent<CanvasGroup>();
    }

    public void Setup(ParticleData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _image ??= GetComponent<Image>();
        _groupAlpha ??= GetComponent<CanvasGroup>();
        if (_image is { } image)
        {
            // a card without its sprite shows nothing there rather than a bare square
            image.Sprite = data.Sprite;
            image.Enabled = data.Sprite is not null;
        }
        if (_groupAlpha is { } group)
            group.Alpha = 0f;
    }

    /// <summary>Places the particle at <paramref name="progress"/> (clamped to 0..1) of its way.</summary>
    public void UpdateProgress(float progress)
    {
        if (Data is not { } data || !IsAlive)
            return;
        ParticleMotion.Place(Transform, _groupAlpha, data.EndPosition, data.EndAngle, data.EndScale, data.EndAlpha, progress);
    }

    /// <summary>The template: a sprite of <paramref name="size"/> units in its own alpha group that takes no taps.</summary>
    public static InterstitialParticle Create(Transform parent, float size)
    {
        return ParticleMotion.View(parent, "InterstitialParticle", size).AddComponent<InterstitialParticle>();
    }

    /// <summary>A particle's way, drawn once when its burst is made.</summary>
    public sealed class ParticleData
    {
        public Sprite? Sprite;
        public Vector2 EndPosition;
        public Vector3 EndAngle;
        public Vector3 EndScale;
        public float EndAlpha;
        public float IntervalStart;
        public float IntervalEnd;
    }
}
