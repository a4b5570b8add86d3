/*
 * Builds Home's row of pills and keeps it in step with its controller. Create lays out the
 * objects, stores the parts that change in the component's properties and routes button clicks to
 * the tap methods; Setup must follow, since it supplies the controller those methods forward to.
 * From then on the controller's streams drive everything: progress moves and colours the pills,
 * while league and prize state switch parts on and off and fill the labels. The league and tickets
 * pills are children of the sats pill, so moving that one moves the group.
 */
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.League;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="HomeRegisteredHeaderComponentController"/>: the menu icon at the left,
/// the league, tickets and sats pills, and the account button at the right. As Home enters, the
/// pill group moves from the right edge to the centre, the pills' grounds and the account button
/// fade in, and the icons take their colours.
/// </summary>
public sealed class HomeRegisteredHeaderComponent : Behaviour
{
    private HomeRegisteredHeaderComponentController? _controller;
    private RectTransform? _headerTransform;

    /// <summary>
    /// Negative, as an offset leftwards from the right edge. PlacePills also uses it for the gaps:
    /// subtracting half of -16 adds 8, the same as the row's spacing and its offset in Create, so
    /// these have to change together.
    /// </summary>
    public float EdgePadding { get; set; } = -16f;
    public NavigationIcon? NavigationIcon { get; set; }
    public CanvasGroup? PrizeNotification { get; set; }
    public RectTransform? SatsPillTransform { get; set; }
    public RectTransform? TicketsPillTransform { get; set; }
    public RectTransform? LeaguePillTransform { get; set; }
    public Image? TicketsIcon { get; set; }
    public CanvasGroup? TicketsBackground { get; set; }
    public Image? SatsIcon { get; set; }
    public CanvasGroup? SatsBackground { get; set; }
    public CanvasGroup? LeagueBackground { get; set; }
    public CanvasGroup? AccountButton { get; set; }
    public Label? SatsText { get; set; }
    public Label? TicketsText { get; set; }
    public Label? LeagueText { get; set; }
    public GameObject? LeagueActionContainer { get; set; }
    public Image? LeaguePositionIcon { get; set; }

    public void Setup(HomeRegisteredHeaderComponentController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        GameObject.GetOrAddComponent<ContentsFader>().Setup(controller.ContentsFaderController);
        NavigationIcon?.Setup(controller.NavigationIconController);
        _headerTransform = GameObject.RectTransform;
        var group = this.GetOrCreateRxBehaviour().Group;

        // Either a new progress value or a change in league availability places the pills again,
        // because the league pill's width counts only while that pill shows.
        controller.PillsTransform.CombineLatest(controller.HasLeagues).Subscribe(p => PlacePills(p.Item1, p.Item2)).AddTo(group);
        controller.ContentColorProgress.Subscribe(c =>
        {
            if (!IsAlive)
                return;
            // The clamped value serves the icon colours only; the alphas take the progress as it
            // comes. At 0.25 the dot has alpha 0.75, the grounds 0.25, and the icons are a quarter
            // of the way from white.
            var t = Math.Clamp(c, 0f, 1f);
            SetAlpha(PrizeNotification, 1 - c);
            if (TicketsIcon is { } tickets)
                tickets.Color = HomeRegisteredHeaderComponentController.Blend(Swatch.White, Swatch.Purple, t);
            if (SatsIcon is { } sats)
                sats.Color = HomeRegisteredHeaderComponentController.Blend(Swatch.White, Swatch.Orange, t);
            SetAlpha(TicketsBackground, c);
            SetAlpha(SatsBackground, c);
            SetAlpha(LeagueBackground, c);
            SetAlpha(AccountButton, c);
        }).AddTo(group);

        // Two things decide whether the dot is seen: this stream makes it active, and the progress
        // above fades it out as Home enters.
        if (PrizeNotification is { } dot)
            controller.ShowPrizeNotification.SubscribeToActive(dot.GameObject).AddTo(group);
        if (SatsText is { } satsText)
            controller.SatsText.SubscribeToTextLabel(satsText).AddTo(group);
        if (TicketsText is { } ticketsText)
            controller.TicketsText.SubscribeToTextLabel(ticketsText).AddTo(group);
        if (LeagueText is { } leagueText)
            controller.LeagueText.SubscribeToTextLabel(leagueText).AddTo(group);
        // The same stream feeds PlacePills, so the pill's visibility and the width reserved for it
        // agree.
        if (LeaguePillTransform is { } leaguePill)
            controller.HasLeagues.SubscribeToActive(leaguePill.GameObject).AddTo(group);
        if (LeagueActionContainer is { } action)
            controller.HasActiveLeague.SubscribeToActive(action).AddTo(group);
        if (LeaguePositionIcon is { } icon)
        {
            controller.LeagueAction.Subscribe(value =>
            {
                if (icon.IsDestroyed)
                    return;
                // An action outside these three keeps the current texture, which is the right
                // arrow from Create until another has been set.
                icon.Texture = value switch
                {
                    LeaguesConfiguration.LeagueTransition.LeagueAction.Promote => IconShapes.ArrowUp,
                    LeaguesConfiguration.LeagueTransition.LeagueAction.Relegate => IconShapes.ArrowDown,
                    LeaguesConfiguration.LeagueTransition.LeagueAction.Remain => IconShapes.ArrowRight,
                    _ => icon.Texture,
                };
            }).AddTo(group);
            // The controller has already blended this colour, from the plain progress and not the
            // eased one used for the pill icons, so the arrow follows its own pace.
            controller.LeagueActionColor.Subscribe(color =>
            {
                if (!icon.IsDestroyed)
                    icon.Color = color;
            }).AddTo(group);
        }
    }

    /// <summary>
    /// Like the other tap methods, does nothing before Setup has supplied the controller.
    /// </summary>
    public void OnMenuButtonTapped() => _controller?.MenuButtonTapped();

    public void OnLeaguePillTapped() => _controller?.LeaguePillTapped();

    public void OnTicketsPillTapped() => _controller?.TicketsPillTapped();

    public void OnSatsPillTapped() => _controller?.SatsPillTapped();

    public void OnAccountButtonTapped() => _controller?.AccountButtonTapped();

    /// <summary>
    /// Moves the sats pill, and with it the group, from the right edge at 0 to the centre at 1.
    /// Without a live sats pill or a header transform there is nothing to place; a missing tickets
    /// or league pill counts as zero width.
    /// </summary>
    private void PlacePills(float s, bool hasLeagues)
    {
        if (SatsPillTransform is not { IsDestroyed: false } sats || _headerTransform is null)
            return;
        var width = (TicketsPillTransform?.Rect.Width ?? 0) + sats.Rect.Width - 0.5f * EdgePadding;
        if (hasLeagues)
            width += (LeaguePillTransform?.Rect.Width ?? 0) - 0.5f * EdgePadding;
        var header = _headerTransform.Rect.Width;
        // With pills of 96, 80 and 100 and two gaps of 8, the width is 292. In a header of 400 the
        // offset runs from -16 at 0 through -35 at 0.5 to -54 at 1, where 54 is left free on both
        // sides.
        sats.AnchoredPosition = new Vector2(EdgePadding + (0.5f * width - 0.5f * header - EdgePadding) * s, 0);
    }

    /// <summary>
    /// Skips groups that are unset or destroyed, since progress can still arrive after a part is
    /// gone.
    /// </summary>
    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group is { IsDestroyed: false })
            group.Alpha = alpha;
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high).</summary>
    public static HomeRegisteredHeaderComponent Create(Transform parent)
    {
        var root = parent.Child("HomeRegisteredHeaderComponent");
        root.RectTransform.Stretch();

        var menu = root.Transform.Child("MenuButton").With<Image>(i => i.Color = Color.Clear).With<Button>();
        menu.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(ViewKit.TouchTarget, ViewKit.TouchTarget), new Vector2(6, 0), new Vector2(0, 0.5f));
        var icon = NavigationIcon.Create(menu.Transform);
        var dot = menu.Transform.Child("PrizeNotification").With<CanvasGroup>().With<Image>(i =>
        {
            i.Color = Swatch.Pink;
            i.CornerRadius = 5;
            i.RaycastTarget = false;
        });
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(12, 10));

        var account = root.Transform.Child("AccountButton").With<CanvasGroup>().With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.PillHeight / 2f;
        }).With<Button>();
        account.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(ViewKit.TouchTarget, ViewKit.TouchTarget), new Vector2(-6, 0), new Vector2(1, 0.5f));
        ViewKit.Icon(account.Transform, "Icon", IconShapes.Account, Swatch.White, ViewKit.PillIconSize)
            .RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(ViewKit.PillIconSize, ViewKit.PillIconSize));

        // the sats pill sits at the header's right edge; the others line up to its left
        var sats = ViewKit.Pill(root.Transform, "SatsPill", IconShapes.Bolt, Swatch.White, 24, out var satsText);
        sats.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(96, ViewKit.TouchTarget), Vector2.Zero, new Vector2(1, 0.5f));
        sats.GameObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize);
        // A child of the sats pill that ignores its layout, so the row moves with the pill without
        // widening it. League is added before tickets, which gives the order league, tickets, sats
        // from left to right.
        var row = sats.Transform.Child("Others").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleRight;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.IgnoreLayout = true).With<ContentSizeFitter>(f => f.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize);
        // Starts at zero width and is sized by its fitter; the pivot on its right side keeps it 8
        // from the sats pill while it grows leftwards.
        row.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, ViewKit.TouchTarget), new Vector2(-8, 0), new Vector2(1, 0.5f));
        var league = ViewKit.Pill(row.Transform, "LeaguePill", IconShapes.Trophy, Swatch.LightBlue, 12, out var leagueText);
        // The fixed 16 by 16 keeps the pill's width the same whichever arrow shows.
        var actionContainer = league.Transform.Child("LeagueAction").With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = 16;
            e.MinHeight = e.PreferredHeight = 16;
        });
        var actionIcon = actionContainer.Transform.Child("PositionIcon").With<Image>(i =>
        {
            i.Texture = IconShapes.ArrowRight;
            i.Color = Swatch.White;
            i.RaycastTarget = false;
        });
        actionIcon.RectTransform.Stretch();
        var tickets = ViewKit.Pill(row.Transform, "TicketsPill", IconShapes.Ticket, Swatch.White, 24, out var ticketsText);

        // Takes child 0 of a pill as its ground, and the icons below are read from child 1, so
        // both depend on the order in which ViewKit.Pill adds children. The group goes on the
        // ground and not on the pill: fading the sats pill itself would fade its icon, its text
        // and the whole row inside it.
        static CanvasGroup Ground(Button pill)
        {
            var capsule = pill.Transform.GetChild(0).GameObject;
            return capsule.GetOrAddComponent<CanvasGroup>();
        }
        var view = root.AddComponent<HomeRegisteredHeaderComponent>(c =>
        {
            c.NavigationIcon = icon;
            c.PrizeNotification = dot.GetComponent<CanvasGroup>();
            c.SatsPillTransform = sats.RectTransform;
            c.TicketsPillTransform = tickets.RectTransform;
            c.LeaguePillTransform = league.RectTransform;
            c.TicketsIcon = tickets.Transform.GetChild(1).GameObject.GetComponent<Image>();
            c.TicketsBackground = Ground(tickets);
            c.SatsIcon = sats.Transform.GetChild(1).GameObject.GetComponent<Image>();
            c.SatsBackground = Ground(sats);
            c.LeagueBackground = Ground(league);
            c.AccountButton = account.GetComponent<CanvasGroup>();
            c.SatsText = satsText;
            c.TicketsText = ticketsText;
            c.LeagueText = leagueText;
            c.LeagueActionContainer = actionContainer;
            c.LeaguePositionIcon = actionIcon.GetComponent<Image>();
        });
        // The listeners are bound to the view and not to a controller, which does not exist for it
        // yet at this point.
        menu.GetComponent<Button>()!.OnClick.AddListener(view.OnMenuButtonTapped);
        league.OnClick.AddListener(view.OnLeaguePillTapped);
        tickets.OnClick.AddListener(view.OnTicketsPillTapped);
        sats.OnClick.AddListener(view.OnSatsPillTapped);
        account.GetComponent<Button>()!.OnClick.AddListener(view.OnAccountButtonTapped);
        return view;
    }
}
