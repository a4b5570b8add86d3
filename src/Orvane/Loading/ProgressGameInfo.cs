/*
 * Shows either the game's title logo or its name as text, never both once Setup has run. Create
 * builds the two, one under the other, and Setup loads the logo and switches one object on and the
 * other off by whether a sprite came back.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Orvane.Loading;

/// <summary>The game's title over the progress bar: its title logo, or its name where the game ships no logo.</summary>
public sealed class ProgressGameInfo : Behaviour
{
    public Image? GameTitleLogo { get; set; }

    public Label? GameTitle { get; set; }

    public void Setup(ProgressController controller, string gameName)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // An empty asset name skips the load and leaves null, which selects the text title.
        var logo = controller.GameTitleLogo.Length > 0 ? Runtime.Resources.Load<Sprite>(controller.GameTitleLogo) : null;
        if (GameTitleLogo is { } image)
        {
            image.Sprite = logo;
            image.GameObject.SetActive(logo is not null);
        }
        if (GameTitle is { } title)
        {
            title.Text = gameName;
            // The exact opposite of the logo's condition above; change the two together, or both
            // or neither will show.
            title.GameObject.SetActive(logo is null);
        }
    }

    public static ProgressGameInfo Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "ProgressGameInfo", 0).GameObject;
        var logo = root.Transform.Child("GameTitleLogo").With<Image>(i => i.PreserveAspect = true)
            .With<Engine.UI.Layout.LayoutElement>(e => e.PreferredHeight = 120f);
        var title = ViewKit.Text(root.Transform, "GameTitle", TextRole.Display, Swatch.White);
        return root.AddComponent<ProgressGameInfo>(g =>
        {
            g.GameTitleLogo = logo.GetComponent<Image>();
            g.GameTitle = title;
        });
    }
}
