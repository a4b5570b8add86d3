using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI.Animation;

namespace Orvane.UI;

/// <summary>
/// The busy spinner: a ring that makes two clockwise turns per 1.67 s cycle, slow at both ends, and
/// a centre icon that fades out and back once per cycle. Runs on unscaled time, so it keeps turning
/// while the game is paused.
/// </summary>
public sealed class BusySpinner : Behaviour
{
    public const float SpinSpeed = 0.6f;
    public const float Rotations = 720f;
    public const float PI2 = MathF.PI * 2f;

    private float _time;

    /// <summary>The alpha group of the whole spinner.</summary>
    public CanvasGroup? FadeGroup { get; set; }

    /// <summary>The rotating image.</summary>
    public Image? Spinner { get; set; }

    /// <summary>The alpha group of the centre icon.</summary>
    public CanvasGroup? CenterIcon { get; set; }

    public float FadeAlpha
    {
        get => FadeGroup?.Alpha ?? 0f;
        set
        {
            if (FadeGroup is not null)
                FadeGroup.Alpha = value;
        }
    }

    protected override void Update()
    {
        var t = _time + Time.UnscaledDeltaTime * SpinSpeed;
        _time = Math.Clamp(t - MathF.Floor(t), 0f, 1f);
        if (Spinner is not null)
            Spinner.Transform.LocalEulerAngles = new Vector3(0, 0, -Rotations * Easing.Sinusoidal.InOut(_time));
        if (CenterIcon is not null)
            CenterIcon.Alpha = (MathF.Cos(_time * PI2) + 1f) * 0.5f;
    }

    /// <summary>Builds a spinner of <paramref name="size"/> units, centred in <paramref name="parent"/>.</summary>
    public static BusySpinner Create(Transform parent, float size = 48f)
    {
        var root = parent.Child("BusySpinner").With<CanvasGroup>(g => g.BlocksRaycasts = false);
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), pivot: new Vector2(0.5f, 0.5f));
        var ring = root.Transform.Child("Spinner").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.Texture = SpinnerArc.Texture;
            i.RaycastTarget = false;
        });
        ring.RectTransform.Stretch();
        var icon = root.Transform.Child("CenterIcon").With<CanvasGroup>().With<Image>(i =>
        {
            i.Color = Swatch.White;
            i.CornerRadius = size * 0.15f;
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size * 0.4f, size * 0.4f), pivot: new Vector2(0.5f, 0.5f));
        return root.AddComponent<BusySpinner>(s =>
        {
            s.FadeGroup = root.GetComponent<CanvasGroup>();
            s.Spinner = ring.GetComponent<Image>();
            s.CenterIcon = icon.GetComponent<CanvasGroup>();
        });
    }
}
