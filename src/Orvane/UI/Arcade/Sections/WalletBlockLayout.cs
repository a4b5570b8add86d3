/*
 * Builds the card and hands back its pieces: Create assembles the whole tree under the given
 * parent and returns an object whose properties point at the parts. It leaves the wallet's name,
 * icon, colour, badge text and button caption to the caller and subscribes to nothing. The disc
 * with its icon comes from WalletCell.WalletDisc, so a change there shows here too.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

/// <summary>
/// The card the claim panel's wallet blocks share: an optional title and subtitle, the wallet's
/// disc and name with a badge at the right, and a secondary button under them.
/// </summary>
internal sealed class WalletBlockLayout
{
    public const float WalletRowHeight = 40f;

    private WalletBlockLayout(GameObject root) => Root = root;

    public GameObject Root { get; }
    /// <summary>
    /// Null, like Subtitle, when Create ran with withTitles false, so check before binding.
    /// </summary>
    public Label? Title { get; private init; }
    public Label? Subtitle { get; private init; }
    public required Image Disc { get; init; }
    public required Image Icon { get; init; }
    public required Label Name { get; init; }
    public required GameObject Badge { get; init; }
    public required Label BadgeLabel { get; init; }
    public required ArcadeStandardButton Button { get; init; }

    public static WalletBlockLayout Create(Transform parent, string name, bool withTitles)
    {
        var root = ViewKit.SurfaceCell(parent, name, inset: ViewKit.ScreenEdge);
        var group = root.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 12;
        Label? title = null, subtitle = null;
        // Added before the wallet row because the vertical group stacks its children in the order
        // they are created.
        if (withTitles)
        {
            title = ViewKit.Text(root.Transform, "TitleLabel", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
            subtitle = ViewKit.Text(root.Transform, "SubtitleLabel", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        }
        var row = ViewKit.Cell(root.Transform, "WalletRow", WalletRowHeight);
        var disc = WalletCell.WalletDisc(row.Transform, WalletRowHeight, out var icon);
        disc.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(WalletRowHeight, WalletRowHeight), Vector2.Zero, new Vector2(0f, 0.5f));
        var badge = row.Transform.Child("IdBadge").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = 12f;
            i.RaycastTarget = false;
        });
        const float badgeWidth = 132f;
        // The width is fixed rather than fitted to the text, since the name's right inset below is
        // worked out from it.
        badge.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(badgeWidth, 24f), Vector2.Zero, new Vector2(1f, 0.5f));
        var badgeLabel = ViewKit.Text(badge.Transform, "IdLabel", TextRole.Small, ViewKit.SecondaryText, TextAnchor.MiddleCenter);
        badgeLabel.LineSpacing = 1f;
        badgeLabel.RectTransform.Stretch(left: 8, right: 8);
        var walletName = ViewKit.Text(row.Transform, "NameLabel", TextRole.Body, Swatch.White, TextAnchor.MiddleLeft);
        walletName.LineSpacing = 1f;
        // The name starts 40 + 12 = 52 from the left and ends 132 + 8 = 140 from the right, clear
        // of disc and badge. That room stays reserved even when a caller hides the badge.
        walletName.RectTransform.Stretch(left: WalletRowHeight + 12f, right: badgeWidth + 8f);
        var button = ArcadeStandardButton.Create(root.Transform, "ActionButton", ArcadeStandardButton.ButtonType.Secondary);
        return new WalletBlockLayout(root)
        {
            Title = title,
            Subtitle = subtitle,
            Disc = disc.GetComponent<Image>()!,
            Icon = icon,
            Name = walletName,
            Badge = badge,
            BadgeLabel = badgeLabel,
            Button = button,
        };
    }
}
