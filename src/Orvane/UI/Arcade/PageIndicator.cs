/*
 * Draws one round dot whose opacity tells whether its page is the current one. Create builds the
 * object and links its alpha group; PageIndicatorDisplay uses that as its default template and
 * sets the alpha of the dots it shows.
 */
namespace Orvane.UI.Arcade;

using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;

/// <summary>One dot of a <see cref="PageIndicatorDisplay"/>.</summary>
public sealed class PageIndicator : Behaviour
{
    public const float Size = 8f;

    public CanvasGroup? CanvasGroup { get; set; }

    public void SetAlpha(float alpha)
    {
        if (CanvasGroup is { } group)
            group.Alpha = alpha;
    }

    /// <summary>The template: a white dot in its own alpha group.</summary>
    public static PageIndicator Create(Transform parent)
    {
        var go = parent.Child("PageIndicator").With<CanvasGroup>().With<Image>(i =>
        {
            i.Color = Swatch.White;
            // Half of the side of 8 is a radius of 4, which turns the square into a circle.
            i.CornerRadius = Size / 2f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            e.MinWidth = Size;
            e.PreferredWidth = Size;
            e.MinHeight = Size;
            e.PreferredHeight = Size;
        });
        go.RectTransform.SizeDelta = new Vector2(Size, Size);
        return go.AddComponent<PageIndicator>(p => p.CanvasGroup = go.GetComponent<CanvasGroup>());
    }
}
