/*
 * Draws one row of a league list from a controller whose values are fixed, so Setup copies them
 * and subscribes to nothing. Create builds the row: a highlight, a disc and an icon on the same
 * spot, and two labels to their right. Setup then shows either the icon or the disc and turns the
 * highlight on for the player's own league. Calling Setup again overwrites what the last call set,
 * so a row can take another controller.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

/// <summary>One league's line of a list of all leagues: its icon in the league colour, its name and number; the player's league on a highlight.</summary>
public sealed class LeagueAboutCell : Behaviour
{
    public const float Height = 56f;
    public const float IconSize = 32f;

    public Image? BackgroundImage { get; set; }
    public Image? LeagueIcon { get; set; }

    /// <summary>Stands for the icon while the league has none: a disc in the league colour.</summary>
    public Image? IconPlaceholder { get; set; }
    public Label? LeagueNameLabel { get; set; }
    public Label? LeagueNumberLabel { get; set; }

    public LeagueAboutCellController? Controller { get; private set; }

    public void Setup(LeagueAboutCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        var color = Swatch.From(controller.LeagueColor);
        BackgroundImage?.GameObject.SetActive(controller.IsCurrentLeague);
        // The controller's sprite is the test for both images: with one the icon shows and the
        // disc hides, without one the reverse. Both take the league colour.
        if (LeagueIcon is { } icon)
        {
            icon.Sprite = controller.LeagueIcon;
            icon.Color = color;
            icon.GameObject.SetActive(controller.LeagueIcon is not null);
        }
        if (IconPlaceholder is { } placeholder)
        {
            placeholder.Color = color;
            placeholder.GameObject.SetActive(controller.LeagueIcon is null);
        }
        // The name is null without a league plugin; the empty text then also clears a name left by
        // an earlier controller.
        if (LeagueNameLabel is { } name)
            name.Text = controller.LeagueName ?? "";
        if (LeagueNumberLabel is { } number)
        {
            number.Text = controller.LeagueNumber;
            // the other leagues' numbers dimmed: white at 0.4 would read at 3.8:1 on the ground, short of 4.5
            number.Color = Swatch.From(controller.IsCurrentLeague ? OrvaneSwatch.GreyWhite : OrvaneSwatch.Lighten40);
        }
    }

    /// <summary>The template: a surface cell of 56 with the icon at the left and the name over the number.</summary>
    public static LeagueAboutCell Create(Transform parent)
    {
        var go = ViewKit.Cell(parent, "LeagueAboutCell", Height);
        var background = go.Transform.Child("Highlight").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        background.RectTransform.Stretch();
        var placeholder = go.Transform.Child("IconPlaceholder").With<Image>(i =>
        {
            // Half the side as radius turns the square of 32 into a disc: 32 / 2 = 16.
            i.CornerRadius = IconSize / 2f;
            i.RaycastTarget = false;
        });
        placeholder.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(IconSize, IconSize), new Vector2(16, 0), new Vector2(0, 0.5f));
        var icon = go.Transform.Child("LeagueIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        // Same anchor, size and offset as the placeholder, so the picture stands exactly where the
        // disc would; change both together.
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(IconSize, IconSize), new Vector2(16, 0), new Vector2(0, 0.5f));
        var name = ViewKit.Text(go.Transform, "LeagueName", TextRole.Body, Swatch.White, TextAnchor.LowerLeft);
        name.FontStyle = FontStyle.Bold;
        name.LineSpacing = 1f;
        // The left inset is 16 + 32 + 12 = 60: the edge gap, the icon and a gap before the text.
        // The name keeps the band from 8 to 28 of the 56 and sits at its bottom.
        name.RectTransform.Stretch(left: 16 + IconSize + 12, right: 16, top: 8, bottom: Height / 2f);
        var number = ViewKit.Text(go.Transform, "LeagueNumber", TextRole.Caption, Swatch.White40, TextAnchor.UpperLeft);
        number.LineSpacing = 1f;
        // The number starts at 56 / 2 + 2 = 30 and ends 4 above the bottom. It sits at the top of
        // its band, so the two lines meet around the cell's middle.
        number.RectTransform.Stretch(left: 16 + IconSize + 12, right: 16, top: Height / 2f + 2, bottom: 4);
        return go.AddComponent<LeagueAboutCell>(c =>
        {
            c.BackgroundImage = background.GetComponent<Image>();
            c.LeagueIcon = icon.GetComponent<Image>();
            c.IconPlaceholder = placeholder.GetComponent<Image>();
            c.LeagueNameLabel = name;
            c.LeagueNumberLabel = number;
        });
    }
}
