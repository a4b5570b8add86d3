/*
 * Shows a registered player's header row and keeps it in step with its controller. Create builds
 * the menu button and pills, hands their parts to the component and wires the clicks; Setup then
 * binds those parts to the controller's observables and keeps the subscriptions in the object's
 * reactive group. Data flows from the controller into labels, active flags and the league arrow,
 * while taps flow back through the handlers to the controller. Create comes first, then Setup,
 * because Setup binds only the parts that are already set.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.League;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="RegisteredHeaderComponentController"/>: the menu button (with a dot while
/// a prize waits) at the left, and at the right the league, tickets and sats pills.
/// </summary>
public sealed class RegisteredHeaderComponent : Behaviour
{
    public const float MenuButtonSize = ViewKit.TouchTarget;

    /// <summary>
    /// Null until Setup runs. The click listeners are wired earlier, in Create, so the handlers use
    /// a null-conditional call and a tap before Setup does nothing.
    /// </summary>
    private RegisteredHeaderComponentController? _controller;

    public GameObject? PrizeNotificationIcon { get; set; }
    public Label? SatsText { get; set; }
    public Label? TicketsText { get; set; }
    public GameObject? LeaguePill { get; set; }
    public Label? LeagueText { get; set; }
    public GameObject? LeagueActionContainer { get; set; }
    public Image? LeaguePositionIcon { get; set; }
    /// <summary>
    /// The three arrows are read each time the league action changes, not once in Setup like the
    /// parts above, so a texture replaced later shows at the next change.
    /// </summary>
    public Texture2D? ArrowUpIcon { get; set; }
    public Texture2D? ArrowRightIcon { get; set; }
    public Texture2D? ArrowDownIcon { get; set; }

    /// <summary>
    /// Binds whichever parts are set and skips those left null, so a layout may omit some. Call it
    /// once per view: a further call adds subscriptions beside the earlier ones.
    /// </summary>
    public void Setup(RegisteredHeaderComponentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _controller = controller;
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        var group = this.GetOrCreateRxBehaviour().Group;
        if (PrizeNotificationIcon is { } dot)
            controller.ShowPrizeNotification.SubscribeToActive(dot).AddTo(group);
        if (SatsText is { } sats)
            controller.SatsText.SubscribeToTextLabel(sats).AddTo(group);
        if (TicketsText is { } tickets)
            controller.TicketsText.SubscribeToTextLabel(tickets).AddTo(group);
        if (LeagueText is { } league)
            controller.LeagueText.SubscribeToTextLabel(league).AddTo(group);
        if (LeaguePill is { } pill)
            controller.HasLeagues.SubscribeToActive(pill).AddTo(group);
        // Only the arrow's container is switched here, so the pill stays visible with "Start" or
        // "Results" but without an arrow when the player has not joined or the session is not
        // valid.
        if (LeagueActionContainer is { } action)
            controller.HasActiveLeague.SubscribeToActive(action).AddTo(group);
        if (LeaguePositionIcon is { } icon)
        {
            controller.LeagueAction.Subscribe(value =>
            {
                // The callback captures the image, which may be destroyed while the subscription
                // still delivers; such a value is dropped.
                if (icon.IsDestroyed)
                    return;
                // Promote and Relegate have their own arrows, and any other action falls to the
                // right arrow. The colour below comes from the same value, so shape and colour
                // change together.
                icon.Texture = value switch
                {
                    LeaguesConfiguration.LeagueTransition.LeagueAction.Promote => ArrowUpIcon,
                    LeaguesConfiguration.LeagueTransition.LeagueAction.Relegate => ArrowDownIcon,
                    _ => ArrowRightIcon,
                };
                icon.Color = LeagueHeaderColors.ForAction(value);
            }).AddTo(group);
        }
    }

    public void OnMenuButtonTapped() => _controller?.MenuButtonTapped();

    public void OnLeaguePillTapped() => _controller?.LeaguePillTapped();

    public void OnTicketsPillTapped() => _controller?.TicketsPillTapped();

    public void OnSatsPillTapped() => _controller?.SatsPillTapped();

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static RegisteredHeaderComponent Create(Transform parent)
    {
        var root = parent.Child("RegisteredHeaderComponent");
        root.RectTransform.Stretch();

        // The clear image draws nothing but gives the button a surface that receives taps over its
        // full square, not just on the thin bars.
        var menu = root.Transform.Child("MenuButton").With<Image>(i => i.Color = Color.Clear).With<Button>();
        menu.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(MenuButtonSize, MenuButtonSize), new Vector2(6, 0), new Vector2(0, 0.5f));
        for (var i = 0; i < 3; i++)
        {
            var bar = menu.Transform.Child("Line" + i).With<Image>(image =>
            {
                image.Color = Swatch.White;
                image.CornerRadius = 1.5f;
                image.RaycastTarget = false;
            });
            // The offsets for i = 0, 1, 2 are 6, 0 and -6; with bars 3 high that leaves gaps of 3
            // and keeps the stack centred in the button.
            bar.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 3), new Vector2(0, 6 - 6 * i));
        }
        var dot = menu.Transform.Child("PrizeNotification").With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = 5;
            i.RaycastTarget = false;
        });
        // At 10 wide and 12 off centre, the dot spans 7 to 17 across and overlaps the bars' right
        // end at 10. Its corner radius of 5 is half its size, which makes it round.
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(12, 10));

        var pills = root.Transform.Child("Pills").With<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(0, 12, 0, 0);
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleRight;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        // The menu button ends at 6 + MenuButtonSize, so starting the pills at MenuButtonSize + 12
        // keeps a gap of 6 between them.
        pills.RectTransform.Stretch(left: MenuButtonSize + 12);

        var leaguePill = ViewKit.Pill(pills.Transform, "LeaguePill", IconShapes.Trophy, Swatch.LightBlue, 12, out var leagueText);
        // Gives the arrow a fixed 16 by 16 slot in the pill, which the icon inside stretches to
        // fill. Setup toggles this container, not the icon.
        var actionContainer = leaguePill.Transform.Child("LeagueAction").With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = 16;
            e.MinHeight = e.PreferredHeight = 16;
        });
        var actionIcon = actionContainer.Transform.Child("PositionIcon").With<Image>(i =>
        {
            // Shown until the first league action arrives, and the same arrow that Setup uses for
            // its default case.
            i.Texture = IconShapes.ArrowRight;
            i.Color = Swatch.White;
            i.RaycastTarget = false;
        });
        actionIcon.RectTransform.Stretch();
        var ticketsPill = ViewKit.Pill(pills.Transform, "TicketsPill", IconShapes.Ticket, Swatch.Purple, ViewKit.PillNumberWidth, out var ticketsText);
        var satsPill = ViewKit.Pill(pills.Transform, "SatsPill", IconShapes.Bolt, Swatch.Orange, ViewKit.PillNumberWidth, out var satsText);

        var view = root.AddComponent<RegisteredHeaderComponent>(c =>
        {
            c.PrizeNotificationIcon = dot;
            c.SatsText = satsText;
            c.TicketsText = ticketsText;
            c.LeaguePill = leaguePill.GameObject;
            c.LeagueText = leagueText;
            c.LeagueActionContainer = actionContainer;
            c.LeaguePositionIcon = actionIcon.GetComponent<Image>();
            c.ArrowUpIcon = IconShapes.ArrowUp;
            c.ArrowRightIcon = IconShapes.ArrowRight;
            c.ArrowDownIcon = IconShapes.ArrowDown;
        });
        menu.GetComponent<Button>()!.OnClick.AddListener(view.OnMenuButtonTapped);
        leaguePill.OnClick.AddListener(view.OnLeaguePillTapped);
        ticketsPill.OnClick.AddListener(view.OnTicketsPillTapped);
        satsPill.OnClick.AddListener(view.OnSatsPillTapped);
        return view;
    }
}
