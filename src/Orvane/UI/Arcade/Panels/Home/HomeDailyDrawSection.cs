/*
 * Builds Home's daily-draw card and binds it to its controller. Create lays out the widgets and
 * stores them in the component's properties; Setup has to follow, because it reads those
 * properties and subscribes them to the controller's streams. The subscriptions are added to the
 * group of this object's Rx behaviour. A tap goes from the card's button through OpenDailyDraw to
 * the controller, which opens the panel.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>The view of a <see cref="HomeDailyDrawSectionController"/>: a tappable card with the game's icon, the player's tickets, the prize figure and the countdown.</summary>
public sealed class HomeDailyDrawSection : Behaviour
{
    private HomeDailyDrawSectionController? _controller;

    public Button? CardButton { get; set; }
    public Image? GameIcon { get; set; }
    public IncrementText? YourTicketsLabel { get; set; }
    public IncrementText? SatsPrizePoolLabel { get; set; }
    public Label? SatsSuffixLabel { get; set; }
    public Label? TimeRemainingLabel { get; set; }

    /// <summary>
    /// Call once per view, after Create: a second call would add another click listener and another
    /// set of subscriptions.
    /// </summary>
    public void Setup(HomeDailyDrawSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (GameIcon is { } icon)
        {
            // An empty path skips the load and leaves the sprite null, which the next line turns
            // into a hidden icon.
            icon.Sprite = controller.GameIconSprite.Length > 0 ? Runtime.Resources.Load<Sprite>(controller.GameIconSprite) : null;
            icon.GameObject.SetActive(icon.Sprite is not null);
        }
        // The handler captures this local, so later values go to the label present at Setup even
        // if the property is reassigned.
        var tickets = YourTicketsLabel!;
        controller.PlayerTickets.Subscribe(count =>
        {
            // A value can arrive once the label is destroyed, so it is dropped instead of being
            // passed to a dead widget.
            if (!tickets.IsDestroyed)
                tickets.IncrementValue(count);
        }).AddTo(group);
        var pool = SatsPrizePoolLabel!;
        controller.SatsPrizePool.Subscribe(sats =>
        {
            if (!pool.IsDestroyed)
                pool.IncrementValue(sats);
        }).AddTo(group);
        controller.SatsSuffix.SubscribeToTextLabel(SatsSuffixLabel!).AddTo(group);
        controller.TournamentTimeRemaining.SubscribeToTextLabel(TimeRemainingLabel!).AddTo(group);
        CardButton!.OnClick.AddListener(OpenDailyDraw);
    }

    /// <summary>
    /// Does nothing until Setup has stored a controller.
    /// </summary>
    public void OpenDailyDraw() => _controller?.OpenDailyDraw();

    public static HomeDailyDrawSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "HomeDailyDrawSection", ViewKit.TwoLineCellHeight);
        var button = card.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });
        var top = Row(card.Transform, "TicketsRow");
        var icon = top.Transform.Child("GameIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 8f;
            // The icon stays out of pointer hit tests, since the button that takes the tap sits on
            // the card itself.
            i.RaycastTarget = false;
        }).With<LayoutElement>(e => e.MinWidth = e.PreferredWidth = e.MinHeight = e.PreferredHeight = 40);
        icon.RectTransform.SizeDelta = new Vector2(40, 40);
        ViewKit.Icon(top.Transform, "TicketIcon", IconShapes.Ticket, Swatch.Pink, 24);
        var tickets = Number(top.Transform, "YourTickets", TextRole.Heading);
        var prize = Row(card.Transform, "PrizeRow");
        ViewKit.Icon(prize.Transform, "SatsIcon", IconShapes.Bolt, Swatch.Orange, 24);
        var pool = Number(prize.Transform, "SatsPrizePool", TextRole.Display);
        var suffix = ViewKit.Text(prize.Transform, "SatsSuffix", TextRole.Body, ViewKit.SecondaryText, TextAnchor.MiddleLeft);
        // The suffix claims the row's spare width, so the prize figure before it keeps the width
        // it asks for.
        suffix.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        var remaining = ViewKit.Text(card.Transform, "TimeRemaining", TextRole.Caption, Swatch.LightBlue, TextAnchor.UpperLeft);
        // Setup relies on each of these assignments except the icon's, which it checks for null.
        return card.AddComponent<HomeDailyDrawSection>(s =>
        {
            s.CardButton = button;
            s.GameIcon = icon.GetComponent<Image>();
            s.YourTicketsLabel = tickets;
            s.SatsPrizePoolLabel = pool;
            s.SatsSuffixLabel = suffix;
            s.TimeRemainingLabel = remaining;
        });
    }

    /// <summary>A row of a Home card: children side by side from the left, at the widths they ask for, centred vertically.</summary>
    internal static GameObject Row(Transform parent, string name) => parent.Child(name).With<HorizontalLayoutGroup>(g =>
    {
        g.Spacing = 8;
        g.ChildAlignment = TextAnchor.MiddleLeft;
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        // With forced expansion off, spare width goes to children with a flexible width, such as
        // the suffix here or the sats figure in PlayerInfoSection.
        g.ChildForceExpandWidth = false;
        g.ChildForceExpandHeight = false;
    });

    private static IncrementText Number(Transform parent, string name, TextRole role)
    {
        // The "0" is what the player sees until the first value from the controller arrives.
        var label = ViewKit.Text(parent, name, role, Swatch.White, TextAnchor.MiddleLeft, "0");
        label.LineSpacing = 1f;
        // A long figure runs past its rectangle on one line instead of wrapping.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label.GameObject.AddComponent<IncrementText>(t => t.TextLabel = label);
    }
}
