/*
 * Builds and fills the block at the top of a loading panel. Create stacks an icon image over a
 * name label and hands both to the component; Setup then loads the sprite the controller names and
 * writes the game's name. The name is written whether or not an icon loads, and only the icon is
 * hidden when there is none.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>The header of the loading panels: the game's icon, or its name where the game ships no icon.</summary>
public sealed class LoadingHeader : Behaviour
{
    public const float IconSize = 96f;

    public Image? Icon { get; set; }

    public Label? GameName { get; set; }

    public void Setup(LoadingHeaderController controller, string gameName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // An empty asset name skips the load, so the sprite is null and the icon's object is
        // switched off below.
        var sprite = controller.GameIcon.Length > 0 ? Runtime.Resources.Load<Sprite>(controller.GameIcon) : null;
        if (Icon is { } icon)
        {
            icon.Sprite = sprite;
            icon.GameObject.SetActive(sprite is not null);
        }
        if (GameName is { } name)
            name.Text = gameName;
    }

    public static LoadingHeader Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "LoadingHeader", 8).GameObject;
        var icon = root.Transform.Child("GameIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 20f;
        }).With<Engine.UI.Layout.LayoutElement>(e =>
        {
            e.PreferredHeight = IconSize;
            e.PreferredWidth = IconSize;
        });
        icon.RectTransform.SizeDelta = new Vector2(IconSize, IconSize);
        var name = ViewKit.Text(root.Transform, "GameName", TextRole.Display, Swatch.White);
        return root.AddComponent<LoadingHeader>(h =>
        {
            h.Icon = icon.GetComponent<Image>();
            h.GameName = name;
        });
    }
}
