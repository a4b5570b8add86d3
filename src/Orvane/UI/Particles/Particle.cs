namespace Orvane.UI.Particles;

using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>One sprite of a particle burst; it starts invisible at the engine's centre, unrotated and at zero size.</summary>
public sealed class Particle : Behaviour
{
    public Image? Image { get; set; }

    public CanvasGroup? CanvasGroup { get; set; }

    public ParticleData? Data { get; private set; }

    /// <summary>Stores the data, shows its sprite and hides the particle.</summary>
    public void Setup(ParticleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        if (Image is { } image)
        {
            image.Sprite = data.Sprite;
            // a missing sprite draws nothing rather than a bare rectangle
            image.Enabled = data.Sprite is not null;
        }
        SetAlpha(0f);
        UpdateTransform(0f);
    }

    /// <summary>Places the particle at <paramref name="progress"/> (clamped to 0..1) of the way to its end state.</summary>
    public void UpdateProgress(float progress)
    {
        if (Data is not { } data)
            return;
        var p = Math.Clamp(progress, 0f, 1f);
        UpdateTransform(p);
        SetAlpha(p * data.EndAlpha);
    }

    private void UpdateTransform(float p)
    {
        if (Data is not { } data)
            return;
        Transform.LocalPosition = new Vector3(data.EndPosition.X * p, data.EndPosition.Y * p, 0);
        Transform.LocalEulerAngles = data.EndAngle * p;
        Transform.LocalScale = data.EndScale * p;
    }

    private void SetAlpha(float alpha)
    {
        if (CanvasGroup is { } group)
            group.Alpha = alpha;
    }

    /// <summary>A particle's animation, fixed when its burst is made.</summary>
    public sealed record ParticleData(Sprite? Sprite, Vector2 EndPosition, Vector3 EndAngle, Vector3 EndScale, float EndAlpha, float IntervalStart, float IntervalEnd);

    /// <summary>A particle template: a centred square image of <paramref name="size"/> in its own alpha group, taking no taps.</summary>
    public static Particle Create(Transform parent, float size)
    {
        var go = parent.Child("Particle").With<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
            g.Interactable = false;
        }).With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size));
        return go.AddComponent<Particle>(p =>
        {
            p.Image = go.GetComponent<Image>();
            p.CanvasGroup = go.GetComponent<CanvasGroup>();
        });
    }
}
