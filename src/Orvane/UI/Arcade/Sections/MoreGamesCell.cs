/*
 * Shows one game of a cross-promotion list and opens it when its button is tapped. Create builds
 * the parts and assigns them to the cell; Setup then binds them to a controller and may be called
 * again with another one. The first Setup creates the cell's subscription group, ties it to the
 * behaviour's group and adds the tap listener, while later ones end the old bindings and fill the
 * same group again. A tap goes to whichever controller the cell holds at that moment.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>
/// One row of the more-games list: icon, name, the tickets (or the free-ticket offer), the "new"
/// badge and the play or get button. A row of the list's cache is set up again with other
/// controllers; it keeps one group of its own for the bindings of the controller it shows.
/// </summary>
public sealed class MoreGamesCell : Behaviour
{
    private MoreGamesCellController? _controller;
    private SubscriptionGroup? _group;

    public Image? GameIcon { get; set; }
    public Label? TitleLabel { get; set; }
    public Label? TicketsLabel { get; set; }
    public GameObject? NewGameBadge { get; set; }
    public GameObject? TicketsContainer { get; set; }
    public ArcadeStandardButton? PlayButton { get; set; }
    public Label? PlayButtonTitle { get; set; }

    public MoreGamesCellController? Controller => _controller;

    public void Setup(MoreGamesCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Bindings for this controller are already running, so a repeated Setup leaves them alone.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        if (_group is null)
        {
            _group = new SubscriptionGroup();
            _group.AddTo(this.GetOrCreateRxBehaviour().Group);
            // Added only once, since PlayGameTapped reads the current controller at the tap.
            // Adding it on each reuse would open the game several times for one tap.
            PlayButton?.Button?.OnClick.AddListener(PlayGameTapped);
        }
        else
        {
            // Ends the former controller's bindings before the new ones are added; otherwise both
            // controllers would write to the same labels.
            _group.Terminate();
        }
        controller.GameIcon.Subscribe(ShowIcon).AddTo(_group);
        // The title, ticket and button labels have to be assigned before Setup, while the icon,
        // badge, container and button may be absent.
        controller.Name.SubscribeToTextLabel(TitleLabel!).AddTo(_group);
        controller.TicketsLabelText.SubscribeToTextLabel(TicketsLabel!).AddTo(_group);
        controller.ShowTicketsPromotion.Subscribe(show => TicketsContainer?.SetActive(show)).AddTo(_group);
        controller.IsNewGame.Subscribe(show => NewGameBadge?.SetActive(show)).AddTo(_group);
        controller.PlayButtonType.Subscribe(type => PlayButton?.ChangeButtonType(type)).AddTo(_group);
        controller.PlayButtonTitle.SubscribeToTextLabel(PlayButtonTitle!).AddTo(_group);
    }

    public void PlayGameTapped() => _controller?.OpenGame();

    private void ShowIcon(Sprite? sprite)
    {
        if (GameIcon is not { } icon)
            return;
        // Sprite and colour are both written on each call, because a reused row can go from a game
        // without an icon to one with it. White leaves the sprite untinted; the tile's faint tint
        // would otherwise stay on it.
        icon.Sprite = sprite;
        // without an icon resource the row keeps a plain tile in its place
        icon.Color = sprite is null ? Swatch.WhiteTransparent10 : Engine.Mathematics.Color.White;
    }

    /// <summary>The template: a two-line surface cell, icon at the left, the button at the right.</summary>
    public static MoreGamesCell Create(Transform parent)
    {
        var cell = ViewKit.Cell(parent, "MoreGamesCell", ViewKit.TwoLineCellHeight).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
        });
        var icon = cell.Transform.Child("GameIcon").With<Image>(i => i.CornerRadius = 8);
        // Anchor and pivot both sit at the middle of the left edge, so the offset is the plain
        // distance from that edge.
        icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(ViewKit.ScreenEdge, 0), new Vector2(0, 0.5f));
        var texts = cell.Transform.Child("Texts");
        const float textLeft = ViewKit.ScreenEdge + 40 + 12;
        const float buttonWidth = 96;
        // Keeps the texts 12 clear of the icon on the left and of the button on the right. Were
        // ScreenEdge 16, the insets would be 68 and 124.
        texts.RectTransform.Stretch(left: textLeft, right: ViewKit.ScreenEdge + buttonWidth + 12, top: 12, bottom: 12);
        var title = ViewKit.Text(texts.Transform, "Title", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.LineSpacing = 1f;
        title.RectTransform.AnchorMin = new Vector2(0, 1);
        title.RectTransform.AnchorMax = new Vector2(1, 1);
        title.RectTransform.Pivot = new Vector2(0, 1);
        // The title is 48 narrower than the text block and pinned to its left, which leaves room
        // for the 44-wide badge and a gap of 4. Its overflow mode still lets a long name run past
        // that width.
        title.RectTransform.SizeDelta = new Vector2(-48, 24);
        title.RectTransform.AnchoredPosition = Vector2.Zero;
        var badge = texts.Transform.Child("NewGameBadge").With<Image>(i =>
        {
            // white on Pink reads at 3.7:1, short of the 4.5 that small text needs
            i.Color = Swatch.PinkDark20;
            i.CornerRadius = 8;
        });
        badge.RectTransform.Place(new Vector2(1, 1), new Vector2(44, 16), pivot: new Vector2(1, 1));
        var badgeText = ViewKit.FixedText(badge.Transform, "Label", TextRole.Small, Swatch.White, "cross_promotion.new", TextAnchor.MiddleCenter);
        badgeText.LineSpacing = 1f;
        badgeText.RectTransform.Stretch();
        var tickets = texts.Transform.Child("TicketsContainer");
        tickets.RectTransform.AnchorMin = Vector2.Zero;
        tickets.RectTransform.AnchorMax = new Vector2(1, 0);
        tickets.RectTransform.Pivot = Vector2.Zero;
        tickets.RectTransform.SizeDelta = new Vector2(0, 20);
        tickets.RectTransform.AnchoredPosition = Vector2.Zero;
        var ticketIcon = ViewKit.Icon(tickets.Transform, "TicketIcon", IconShapes.Ticket, Swatch.Green, 16);
        ticketIcon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 16), pivot: new Vector2(0, 0.5f));
        var ticketsLabel = ViewKit.Text(tickets.Transform, "Tickets", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleLeft);
        ticketsLabel.LineSpacing = 1f;
        // The inset of 20 clears the 16-wide ticket icon and leaves a gap of 4.
        ticketsLabel.RectTransform.Stretch(left: 20);
        var button = ArcadeStandardButton.Create(cell.Transform, "PlayButton", ArcadeStandardButton.ButtonType.Primary);
        button.GameObject.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(buttonWidth, ViewKit.TouchTarget), new Vector2(-ViewKit.ScreenEdge, 0),
            new Vector2(1, 0.5f));
        // The button is placed by its anchors above; ignoring layout keeps a parent layout group
        // from moving or resizing it.
        button.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Half of the button's height as the radius gives it fully round ends, so the two have to
        // change together.
        button.Image!.CornerRadius = ViewKit.TouchTarget / 2f;
        button.Label!.RectTransform.Stretch(left: 8, right: 8);
        return cell.AddComponent<MoreGamesCell>(c =>
        {
            c.GameIcon = icon.GetComponent<Image>();
            c.TitleLabel = title;
            c.TicketsLabel = ticketsLabel;
            c.NewGameBadge = badge;
            c.TicketsContainer = tickets;
            c.PlayButton = button;
            c.PlayButtonTitle = button.Label;
        });
    }
}
