/*
 * Builds and fills the prize lists of the daily draw. Create lays out three blocks, for fixed
 * prizes, jackpots and runner-up prizes, and assigns their parts to the component; Setup must
 * follow it, as it skips any part that is still null. Setup chooses between the blocks by
 * HasJackpots and subscribes to the matching lists of the controller. Every new list passes
 * through CellCache.Show together with the cells made so far. The subscriptions belong to the
 * group of the object's Rx behaviour, not to the controller.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>
/// The view of a <see cref="DailyDrawPrizesSectionController"/>: with jackpots the jackpot and
/// runner-up lists, without them the fixed prize list; shown while a draw runs.
/// </summary>
public sealed class DailyDrawPrizesSection : Behaviour
{
    /// <summary>
    /// The position in the array is the zero-based tier: entry 0 is the jackpot, entry 1 the 2nd
    /// and entry 9 the 10th. Reordering the keys would therefore mislabel the jackpots.
    /// </summary>
    private static readonly string[] s_tierKeys =
    [
        "daily_draw_panel.jackpot", "daily_draw_panel.2nd", "daily_draw_panel.3rd", "daily_draw_panel.4th", "daily_draw_panel.5th",
        "daily_draw_panel.6th", "daily_draw_panel.7th", "daily_draw_panel.8th", "daily_draw_panel.9th", "daily_draw_panel.10th",
    ];

    // runner-up and fixed prize rows share one cache: only one of the two lists is ever bound
    private readonly List<PrizeCell> _prizeCellCache = [];
    /// <summary>
    /// Jackpots need a cache of their own, because their cells are of another type and appear
    /// together with the runner-up cells.
    /// </summary>
    private readonly List<JackpotCell> _jackpotPrizeCellCache = [];

    /// <summary>
    /// The containers and titles are read once, in Setup, so they must be set before it. The tables
    /// are read again with each new list.
    /// </summary>
    public GameObject? PrizesContentsContainer { get; set; }
    public GameObject? StaticPrizesContainer { get; set; }
    public GameObject? JackpotPrizesContainer { get; set; }
    public GameObject? RunnerUpPrizesContainer { get; set; }
    public Label? JackpotsTitle { get; set; }
    public Label? JackpotsSubtitle { get; set; }
    public Transform? StaticPrizesTable { get; set; }
    public Transform? JackpotPrizesTable { get; set; }
    public Transform? RunnerUpPrizesTable { get; set; }
    /// <summary>
    /// Makes a new prize cell under the table it is given; runner-up and fixed prizes both use it.
    /// </summary>
    public Func<Transform, PrizeCell> PrizeTemplate { get; set; } = PrizeCell.Create;
    public Func<Transform, JackpotCell> JackpotTemplate { get; set; } = JackpotCell.Create;

    public IReadOnlyList<PrizeCell> PrizeCells => _prizeCellCache;
    public IReadOnlyList<JackpotCell> JackpotCells => _jackpotPrizeCellCache;

    /// <summary>
    /// Call once per view: each call adds its subscriptions to the group and removes none.
    /// </summary>
    public void Setup(DailyDrawPrizesSectionController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        // HasJackpots is read here and not observed, so the choice of blocks holds for the life of
        // the view.
        StaticPrizesContainer?.SetActive(!controller.HasJackpots);
        JackpotPrizesContainer?.SetActive(controller.HasJackpots);
        RunnerUpPrizesContainer?.SetActive(controller.HasJackpots);
        // Hides all blocks together while no draw is valid, leaving the choice made above
        // untouched.
        if (PrizesContentsContainer is { } contents)
            controller.HasValidTournament.SubscribeToActive(contents).AddTo(group);
        if (controller.HasJackpots)
        {
            // Only a count above 1 takes the plural text: 3 jackpots give the plural title, 1 or
            // an empty list the single one.
            if (JackpotsTitle is { } title)
                controller.JackpotPrizes.Map(p => OrvaneStrings.Main.ForKey(p.Count > 1 ? "daily_draw_panel.jackpots_title" : "daily_draw_panel.single_jackpot_title"))
                    .SubscribeToTextLabel(title).AddTo(group);
            if (JackpotsSubtitle is { } subtitle)
                controller.JackpotPrizes.Map(p => OrvaneStrings.Main.ForKey(p.Count > 1 ? "daily_draw_panel.jackpots_subtitle" : "daily_draw_panel.single_jackpot_subtitle"))
                    .SubscribeToTextLabel(subtitle).AddTo(group);
            controller.JackpotPrizes.Subscribe(jackpots =>
            {
                // A list can still arrive when the view is no longer alive; it is dropped before
                // any cell is touched.
                if (!IsAlive || JackpotPrizesTable is not { } table)
                    return;
                // Restarts at 0 for every list and advances once per cell set up, so three
                // jackpots read as the Jackpot, 2nd and 3rd tiers. This needs the cells to be set
                // up in list order, once each.
                var index = 0;
                CellCache.Show(_jackpotPrizeCellCache, jackpots, () => JackpotTemplate(table), (cell, jackpot) => cell.Setup(JackpotTierForIndex(index++), jackpot.Amount));
            }).AddTo(group);
            // The selector turns each record into a count and a value, which lets ShowPrizes serve
            // two unrelated prize types; fixed prizes carry the value in PrizeValue instead of
            // Amount.
            controller.RunnerUpPrizes.Subscribe(prizes => ShowPrizes(RunnerUpPrizesTable, prizes, p => (p.Count, p.Amount))).AddTo(group);
        }
        else
        {
            controller.StaticPrizes.Subscribe(prizes => ShowPrizes(StaticPrizesTable, prizes, p => (p.Count, p.PrizeValue))).AddTo(group);
        }
    }

    /// <summary>The jackpot's position: "Jackpot", "2nd" … "10th", then the plain number.</summary>
    public static string JackpotTierForIndex(int index) =>
        index >= 0 && index < s_tierKeys.Length
            ? OrvaneStrings.Main.ForKey(s_tierKeys[index])
            : string.Format(CultureInfo.CurrentCulture, "{0}", index + 1);

    private void ShowPrizes<T>(Transform? table, IReadOnlyList<T> prizes, Func<T, (long Count, long Value)> line)
    {
        if (!IsAlive || table is null)
            return;
        CellCache.Show(_prizeCellCache, prizes, () => PrizeTemplate(table), (cell, prize) =>
        {
            var (count, value) = line(prize);
            cell.Setup(count, value);
        });
    }

    /// <summary>The template: a heading and a list for each kind of prize.</summary>
    public static DailyDrawPrizesSection Create(Transform parent)
    {
        // The component sits on this root while Setup hides only the contents below it, so the
        // view's own object stays active when no draw runs.
        var root = ViewKit.Stack(parent, "DailyDrawPrizesSection", 24);
        var contents = ViewKit.Stack(root, "PrizesContents", 24);
        var statics = ViewKit.Stack(contents, "StaticPrizes", 12);
        ViewKit.FixedText(statics, "StaticPrizesTitle", TextRole.Heading, Swatch.White, "daily_draw_panel.prizes_title", TextAnchor.UpperLeft);
        var staticTable = ViewKit.Stack(statics, "StaticPrizesTable", 8);
        var jackpots = ViewKit.Stack(contents, "JackpotPrizes", 12);
        // Title and subtitle get no key here, unlike the fixed headings, since Setup writes their
        // single or plural text from the jackpot count.
        var jackpotsTitle = ViewKit.Text(jackpots, "JackpotsTitle", TextRole.Heading, Swatch.White, TextAnchor.UpperLeft);
        var jackpotsSubtitle = ViewKit.Text(jackpots, "JackpotsSubtitle", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        var jackpotTable = ViewKit.Stack(jackpots, "JackpotPrizesTable", 8);
        var runnersUp = ViewKit.Stack(contents, "RunnerUpPrizes", 12);
        ViewKit.FixedText(runnersUp, "RunnerUpTitle", TextRole.Heading, Swatch.White, "daily_draw_panel.runner_up_title", TextAnchor.UpperLeft);
        var runnerUpTable = ViewKit.Stack(runnersUp, "RunnerUpPrizesTable", 8);
        return root.GameObject.AddComponent<DailyDrawPrizesSection>(s =>
        {
            s.PrizesContentsContainer = contents.GameObject;
            s.StaticPrizesContainer = statics.GameObject;
            s.JackpotPrizesContainer = jackpots.GameObject;
            s.RunnerUpPrizesContainer = runnersUp.GameObject;
            s.JackpotsTitle = jackpotsTitle;
            s.JackpotsSubtitle = jackpotsSubtitle;
            s.StaticPrizesTable = staticTable;
            s.JackpotPrizesTable = jackpotTable;
            s.RunnerUpPrizesTable = runnerUpTable;
        });
    }
}
