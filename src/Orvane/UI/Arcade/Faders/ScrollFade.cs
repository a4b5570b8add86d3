using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

/// <summary>How far a list has been scrolled up, as a fade factor: 0 at its top (or pulled down past it), 1 from 50 units on.</summary>
internal static class ScrollFade
{
    public const float FadeDistance = 50f;
    public const float MaxAlpha = 0.9f;

    public static float Factor(RectTransform content)
    {
        var y = content.AnchoredPosition.Y;
        return y <= 0 ? 0f : y > FadeDistance ? 1f : y / FadeDistance;
    }

    /// <summary>Equal within the float's rounding, so repeated events at one offset do nothing.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
