using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.UI.Animation;

namespace Orvane.UI.Particles;

/// <summary>What both particle engines share: the particle's view, its interval of the progress and its way from the centre.</summary>
internal static class ParticleMotion
{
    /// <summary>The interval of the progress a particle moves in: drawn (start in 0.1..0.4, end in 0.6..1) or the fixed 0.2..1.</summary>
    public static (float Start, float End) DrawInterval(Random random, bool allowRandomInterval) =>
        allowRandomInterval ? (Uniform(random, 0.1f, 0.4f), Uniform(random, 0.6f, 1f)) : (0.2f, 1f);

    /// <summary>How far along its way a particle is at the animation's <paramref name="progress"/>.</summary>
    public static float Eased(float intervalStart, float intervalEnd, float progress) =>
        Easing.Back.In(Easing.Interval(intervalStart, intervalEnd, progress));

    /// <summary>Places a particle at <paramref name="progress"/> (clamped to 0..1) of its way: everything grows from zero at the centre.</summary>
    public static void Place(Transform transform, CanvasGroup? group, Vector2 endPosition, Vector3 endAngle, Vector3 endScale, float endAlpha, float progress)
    {
        var p = Math.Clamp(progress, 0f, 1f);
        transform.LocalPosition = new Vector3(endPosition.X * p, endPosition.Y * p, 0f);
        transform.LocalEulerAngles = endAngle * p;
        transform.LocalScale = endScale * p;
        if (group is { IsDestroyed: false })
            group.Alpha = p * endAlpha;
    }

    /// <summary>A particle's view: a sprite of <paramref name="size"/> units in its own alpha group that takes no taps, invisible.</summary>
    public static GameObject View(Transform parent, string name, float size)
    {
        var root = parent.Child(name).With<CanvasGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
        }).With<Image>(i =>
        {
            i.RaycastTarget = false;
            i.PreserveAspect = true;
        });
        root.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), pivot: new Vector2(0.5f, 0.5f));
        return root;
    }

    private static float Uniform(Random random, float min, float max) => Math.Clamp(min + ((max - min) * (float)random.NextDouble()), min, max);
}
