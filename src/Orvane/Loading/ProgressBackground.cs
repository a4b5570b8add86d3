/*
 * Fills the loading scene's back with a dark image and swaps in the game's blurred picture when
 * there is one. Create puts the image and the ratio fitter on the same object, and Setup gives
 * both the loaded sprite.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;

namespace Orvane.Loading;

/// <summary>The loading scene's background: the game's blurred picture, covering the screen at its own aspect ratio.</summary>
public sealed class ProgressBackground : Behaviour
{
    public Image? BlurredBackground { get; set; }

    public RatioFitter? AspectRatioFitter { get; set; }

    public void Setup(ProgressController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // With no asset name, or none that loads as a sprite, the dark fill from Create stays as
        // it is.
        if (controller.BlurredBackground.Length == 0 || Runtime.Resources.Load<Sprite>(controller.BlurredBackground) is not { } sprite)
            return;
        // Width over height: a sprite of 1600 by 900 gives about 1.78.
        if (AspectRatioFitter is { } fitter)
            fitter.AspectRatio = sprite.Rect.Width / sprite.Rect.Height;
        if (BlurredBackground is { } image)
        {
            image.Sprite = sprite;
            // White takes the place of the dark fill, which was meant for the time without a
            // picture.
            image.Color = Engine.Mathematics.Color.White;
        }
    }

    public static ProgressBackground Create(Transform parent)
    {
        var root = parent.Child("ProgressBackground").With<Image>(i => i.Color = Orvane.UI.Swatch.Black90)
            .With<RatioFitter>(f => f.Mode = RatioFitter.AspectMode.EnvelopeParent);
        root.RectTransform.Stretch();
        return root.AddComponent<ProgressBackground>(b =>
        {
            b.BlurredBackground = root.GetComponent<Image>();
            b.AspectRatioFitter = root.GetComponent<RatioFitter>();
        });
    }
}
