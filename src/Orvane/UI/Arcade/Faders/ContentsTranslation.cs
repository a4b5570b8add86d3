using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvane.UI.Arcade.Faders;

using Orvane.Reactive;

/// <summary>
/// Moves its own rectangle sideways by a <see cref="ContentsTranslationController"/>'s offset times
/// half the canvas width. The canvas width is read once, at set-up: the phone screen the overlay
/// shows on never changes its size.
/// </summary>
public sealed class ContentsTranslation : Behaviour
{
    public void Setup(ContentsTranslationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var canvas = GetComponentInParent<Canvas>();
        var scale = canvas?.ScaleFactor is > 0 and var s ? s : 1f;
        var halfWidth = (canvas?.PixelRect.Width ?? Screen.Width) / scale * 0.5f;
        var rect = GameObject.RectTransform;
        controller.Translation.Subscribe(translation =>
        {
            if (!rect.IsDestroyed)
                rect.LocalPosition = new Vector3(halfWidth * translation, 0, 0);
        }).AddTo(GameObject.GetOrCreateRxBehaviour().Group);
    }
}
