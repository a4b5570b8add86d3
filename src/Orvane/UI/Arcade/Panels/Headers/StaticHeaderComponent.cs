/*
 * Shows the game's icon in the middle of a header bar. Create builds the image, and Setup attaches
 * the fader and loads a sprite for the path the controller emits.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI.Arcade.Faders;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="StaticHeaderComponentController"/>: the game's icon, centred; takes no taps.</summary>
public sealed class StaticHeaderComponent : Behaviour
{
    public const float IconSize = 40f;

    public Image? GameIcon { get; set; }

    public void Setup(StaticHeaderComponentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        // The fader is already set up at this point, so a view without an image still fades.
        if (GameIcon is not { } icon)
            return;
        controller.GameIcon.Subscribe(path =>
        {
            if (icon.IsDestroyed)
                return;
            // An empty path skips the load and clears the sprite. The object is then hidden, as an
            // image without a sprite would still draw a plain rectangle.
            icon.Sprite = path.Length > 0 ? Runtime.Resources.Load<Sprite>(path) : null;
            icon.GameObject.SetActive(icon.Sprite is not null);
        }).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static StaticHeaderComponent Create(Transform parent)
    {
        var root = parent.Child("StaticHeaderComponent");
        root.RectTransform.Stretch();
        var icon = root.Transform.Child("GameIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 8f;
            i.RaycastTarget = false;
        });
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(IconSize, IconSize));
        return root.AddComponent<StaticHeaderComponent>(c => c.GameIcon = icon.GetComponent<Image>());
    }
}
