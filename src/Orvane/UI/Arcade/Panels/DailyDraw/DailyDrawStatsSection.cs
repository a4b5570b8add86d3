/*
 * Builds the card of live figures at the top of the daily draw and binds it to its controller.
 * Create lays out the game row, countdown, jackpot block with its boost line and two rows of
 * figures, then assigns the parts to the component. Setup must follow: it fills in the game's name
 * and icon, resets the numbers for a first showing, and subscribes each label to its stream. The
 * subscriptions live in the group of the object's Rx behaviour. Taps on the jackpot block go back
 * to the controller.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DailyDrawStatsSectionController"/>: the game, the countdown, the jackpot block with the latest boost, and four figures.</summary>
public sealed class DailyDrawStatsSection : Behaviour
{
    public const string TopJackpotKey = "daily_draw_panel.top_jackpot";
    public const string SingleTopJackpotKey = "daily_draw_panel.single_top_jackpot";
    public const float GameIconSize = 40f;

    /// <summary>
    /// Kept only for the jackpot tap; until Setup has run, a tap does nothing.
    /// </summary>
    private DailyDrawStatsSectionController? _controller;

    /// <summary>
    /// Each part may be null, and Setup then leaves out its binding; a part assigned after Setup
    /// stays unbound.
    /// </summary>
    public Image? GameIcon { get; set; }
    public Label? GameNameLabel { get; set; }
    public GameObject? JackpotData { get; set; }
    public Label? JackpotAmountTitle { get; set; }
    public IncrementText? JackpotAmountLabel { get; set; }
    public GameObject? BoosterData { get; set; }
    public Label? BoosterNameLabel { get; set; }
    public Label? BoosterDateLabel { get; set; }
    public Label? BoosterAmountLabel { get; set; }
    public IncrementText? YourTicketsLabel { get; set; }
    public IncrementText? TotalTicketsLabel { get; set; }
    public IncrementText? SatsPrizePoolLabel { get; set; }
    public IncrementText? TotalPlayersLabel { get; set; }
    public Label? TimeRemainingLabel { get; set; }

    public void Setup(DailyDrawStatsSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        if (GameIcon is { } icon)
        {
            // An empty path skips the load. With no path or no sprite found, the icon's object is
            // switched off instead of showing an empty image.
            var sprite = controller.GameIconSprite.Length > 0 ? Runtime.Resources.Load<Sprite>(controller.GameIconSprite) : null;
            icon.Sprite = sprite;
            icon.GameObject.SetActive(sprite is not null);
        }
        if (GameNameLabel is { } name)
            name.Text = controller.GameName;
        // The boost line is a child of this block, so a game without jackpots shows no boost
        // either, whatever HasBooster says.
        JackpotData?.SetActive(controller.HasJackpots);
        IncrementText?[] numbers = [JackpotAmountLabel, YourTicketsLabel, TotalTicketsLabel, SatsPrizePoolLabel, TotalPlayersLabel];
        // For the first showing, each number is given 0 before its real value. This has to come
        // before the bindings below, as a stream that delivers at once would otherwise be
        // overwritten by the 0. The flag is kept by CloudTournament and not by this view, so a
        // panel opened later skips the step.
        if (!controller.ShownAnimatedStats)
        {
            foreach (var number in numbers)
                number?.IncrementValue(0);
            controller.SetShownAnimatedStats(true);
        }
        // Two or more jackpots take the plural key; one, or an empty list, takes the single key.
        if (JackpotAmountTitle is { } title)
            controller.JackpotPrizes.Map(p => OrvaneStrings.Main.ForKey(p.Count > 1 ? TopJackpotKey : SingleTopJackpotKey)).SubscribeToTextLabel(title).AddTo(group);
        Bind(controller.TotalJackpot, JackpotAmountLabel, group);
        // Follows HasBooster, which needs both a latest boost and a game with boosts.
        if (BoosterData is { } booster)
            controller.HasBooster.SubscribeToActive(booster).AddTo(group);
        if (BoosterNameLabel is { } boosterName)
            controller.BoosterName.SubscribeToTextLabel(boosterName).AddTo(group);
        if (BoosterDateLabel is { } boosterDate)
            controller.TimeSinceBoost.SubscribeToTextLabel(boosterDate).AddTo(group);
        if (BoosterAmountLabel is { } boosterAmount)
            controller.BoosterAmount.SubscribeToTextLabel(boosterAmount).AddTo(group);
        Bind(controller.PlayerTickets, YourTicketsLabel, group);
        Bind(controller.TotalTickets, TotalTicketsLabel, group);
        Bind(controller.SatsPrizePool, SatsPrizePoolLabel, group);
        Bind(controller.TotalPlayers, TotalPlayersLabel, group);
        if (TimeRemainingLabel is { } remaining)
            controller.TournamentTimeRemaining.SubscribeToTextLabel(remaining).AddTo(group);
    }

    /// <summary>The jackpot block's tap.</summary>
    public void JackpotDataTapped() => _controller?.JackpotDataTapped();

    /// <summary>
    /// Passes every value of the stream to the label's IncrementValue; without a label nothing is
    /// subscribed.
    /// </summary>
    private static void Bind(IObservable<long> value, IncrementText? label, SubscriptionGroup group)
    {
        if (label is not null)
            value.Subscribe(label.IncrementValue).AddTo(group);
    }

    /// <summary>The template: a surface card of the section's blocks.</summary>
    public static DailyDrawStatsSection Create(Transform parent)
    {
        var card = ViewKit.SurfaceCell(parent, "DailyDrawStatsSection", inset: ViewKit.ScreenEdge);
        // Relies on SurfaceCell having put a VerticalLayoutGroup on the card; the null-forgiving
        // operator checks nothing, so a missing one would throw here.
        card.GetComponent<VerticalLayoutGroup>()!.Spacing = 12;
        var game = card.Transform.Child("Game").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            // Without forced expansion the icon keeps its own width and the name follows it
            // directly, 12 units on.
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.MinHeight = GameIconSize);
        var gameIcon = game.Transform.Child("GameIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.CornerRadius = 8f;
            i.RaycastTarget = false;
        }).With<LayoutElement>(e =>
        {
            // Equal minimum and preferred sizes hold the icon at 40 by 40, whatever the size of
            // the loaded sprite.
            e.MinWidth = e.PreferredWidth = GameIconSize;
            e.MinHeight = e.PreferredHeight = GameIconSize;
        }).GetComponent<Image>()!;
        var gameName = ViewKit.Text(game.Transform, "GameName", TextRole.Title, Swatch.White, TextAnchor.MiddleLeft);
        // Lets a long game name run on in one line instead of wrapping and making the row taller.
        gameName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var timeRemaining = ViewKit.Text(card.Transform, "TimeRemaining", TextRole.Heading, Swatch.LightBlue, TextAnchor.UpperLeft);

        var jackpot = card.Transform.Child("JackpotData").With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.CornerRadius = ViewKit.CellRadius;
        }).With<VerticalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(12, 12, 12, 12);
            g.Spacing = 4;
            g.ChildAlignment = TextAnchor.UpperLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        // The button sits on the block itself, so the whole block is the tap target; its listener
        // is added at the end, once the section exists.
        var jackpotButton = jackpot.AddComponent<Button>(b => b.Colors = ColorBlock.Default with { Pressed = new Color(0.8f, 0.8f, 0.8f, 1f) });
        var jackpotTitle = ViewKit.Text(jackpot.Transform, "JackpotAmountTitle", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        var amountRow = jackpot.Transform.Child("JackpotAmount").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.LowerLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        var jackpotAmount = Number(amountRow.Transform, "JackpotAmountLabel", TextRole.Display, Swatch.Green, TextAnchor.LowerLeft);
        ViewKit.FixedText(amountRow.Transform, "JackpotSats", TextRole.Heading, Swatch.Green, "daily_draw_panel.sats", TextAnchor.LowerLeft);

        // Fixed at 40 units because its three texts are placed by anchors and offsets, not by a
        // layout group. The insets below are worked out from this height and must change with it.
        var booster = jackpot.Transform.Child("BoosterData").With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = 40);
        var boosterName = ViewKit.Text(booster.Transform, "BoosterName", TextRole.Caption, Swatch.White, TextAnchor.UpperLeft);
        boosterName.FontStyle = FontStyle.Bold;
        // Cuts off a name that wraps to a second line, which would otherwise run into the amount
        // below.
        boosterName.VerticalOverflow = VerticalWrapMode.Truncate;
        // Leaves the top 18 units of the 40 (40 - 22) and keeps 120 free on the right for the
        // date.
        boosterName.RectTransform.Stretch(right: 120, bottom: 22);
        var boosterDate = ViewKit.Text(booster.Transform, "BoosterDate", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.UpperRight);
        boosterDate.RectTransform.Stretch(bottom: 22);
        // Moves the left anchor to the right edge, so the offset of -112 gives the date a fixed
        // width of 112 units. With the 120 kept free by the name, 8 units remain between them.
        boosterDate.RectTransform.AnchorMin = new Vector2(1, 0);
        boosterDate.RectTransform.OffsetMin = new Vector2(-112, 22);
        var boosterAmount = ViewKit.Text(booster.Transform, "BoosterAmount", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.LowerLeft);
        // Takes the lower 20 units, which leaves 2 between it and the name's line of 18.
        boosterAmount.RectTransform.Stretch(top: 20);

        // Makes one tile, number over caption, and returns the number so that the section can bind
        // it. The name is also the stem of the tile's and the caption's object names.
        IncrementText Figure(Transform row, string name, string captionKey)
        {
            var tile = ViewKit.Stack(row, name + "Tile", 2);
            // both columns take half the row, whatever their numbers' widths
            tile.GameObject.AddComponent<LayoutElement>(e =>
            {
                // Equal preferred and flexible widths make the split even: in a row 300 wide, 12
                // go to spacing and 2 to the preferred widths, and the other 286 are shared as 143
                // each, so both tiles are 144 wide.
                e.PreferredWidth = 1;
                e.FlexibleWidth = 1;
            });
            var number = Number(tile, name, TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
            ViewKit.FixedText(tile, name + "Caption", TextRole.Caption, ViewKit.SecondaryText, captionKey, TextAnchor.UpperLeft);
            return number;
        }
        // Makes an empty row on the card; rows appear in the order of these calls, below the
        // jackpot block.
        GameObject FigureRow(string name) => card.Transform.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.UpperLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var first = FigureRow("Figures1");
        var yourTickets = Figure(first.Transform, "YourTickets", "daily_draw_panel.your_tickets");
        var totalTickets = Figure(first.Transform, "TotalTickets", "daily_draw_panel.total_tickets");
        var second = FigureRow("Figures2");
        var prizePool = Figure(second.Transform, "SatsPrizePool", "daily_draw_panel.sats_prize_pool");
        var players = Figure(second.Transform, "TotalPlayers", "daily_draw_panel.total_players");

        // Added only now, when all parts exist, so that the callback can assign them in one go.
        var section = card.AddComponent<DailyDrawStatsSection>(s =>
        {
            s.GameIcon = gameIcon;
            s.GameNameLabel = gameName;
            s.JackpotData = jackpot;
            s.JackpotAmountTitle = jackpotTitle;
            s.JackpotAmountLabel = jackpotAmount;
            s.BoosterData = booster;
            s.BoosterNameLabel = boosterName;
            s.BoosterDateLabel = boosterDate;
            s.BoosterAmountLabel = boosterAmount;
            s.YourTicketsLabel = yourTickets;
            s.TotalTicketsLabel = totalTickets;
            s.SatsPrizePoolLabel = prizePool;
            s.TotalPlayersLabel = players;
            s.TimeRemainingLabel = timeRemaining;
        });
        jackpotButton.OnClick.AddListener(section.JackpotDataTapped);
        return section;
    }

    /// <summary>
    /// Makes a label with a counting component on the same object and returns that component, since
    /// the bindings feed numbers, not text.
    /// </summary>
    private static IncrementText Number(Transform parent, string name, TextRole role, Color color, TextAnchor alignment)
    {
        // Shows "0" until the first value arrives.
        var label = ViewKit.Text(parent, name, role, color, alignment, "0");
        label.LineSpacing = 1f;
        // A growing number stays on one line, even when it becomes wider than its space.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label.GameObject.AddComponent<IncrementText>(t => t.TextLabel = label);
    }
}
