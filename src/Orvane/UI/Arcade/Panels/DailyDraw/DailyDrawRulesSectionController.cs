/*
 * Composes the draw's rule list once, from the game's jackpot and boost settings, and opens the
 * terms of the current event on request. The rules stay fixed after construction, while the event
 * id is read afresh at each tap.
 */
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Localization;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>The draw's numbered rules and the way to its full terms. Main thread only.</summary>
public sealed class DailyDrawRulesSectionController
{
    public const string NoEventMessage = "Error, this terms button should not be visible";

    private readonly ArcadeFactoryStack _factoryStack;
    private readonly CloudTournament _cloudTournament;
    private readonly Variable<IReadOnlyList<string>> _dailyDrawRules;

    public DailyDrawRulesSectionController(ArcadeFactoryStack factoryStack, CloudTournament cloudTournament, GameBootupConfig gameBootupConfig)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        ArgumentNullException.ThrowIfNull(gameBootupConfig);
        // The order of the keys is the numbering on screen. A game with jackpots gets four rules,
        // with the jackpot rule third; one without gets three. HasBoosts only picks the wording of
        // the jackpot rule and has no effect without jackpots.
        var keys = new List<string> { "daily_draw_panel.rule_one", "daily_draw_panel.rule_two" };
        if (gameBootupConfig.HasJackpots)
            keys.Add(gameBootupConfig.HasBoosts ? "daily_draw_panel.rule_progressive_jackpot" : "daily_draw_panel.rule_progressive_jackpot_no_boosts");
        keys.Add("daily_draw_panel.rule_three");
        // ToList looks the texts up right here, so the list holds finished strings, not keys.
        _dailyDrawRules = new Variable<IReadOnlyList<string>>(keys.Select(OrvaneStrings.Main.ForKey).ToList());
    }

    public IReadableData<IReadOnlyList<string>> DailyDrawRules => _dailyDrawRules;

    public IReadableData<bool> HasValidTournament => _cloudTournament.IsValid;

    /// <summary>Opens the terms of the current event; without one only the error is logged.</summary>
    public void ShowTermsAndConditions()
    {
        // Taken at the moment of the tap, since the event may have changed since the panel opened.
        var eventId = _cloudTournament.EventIdData.Value.EventId;
        if (string.IsNullOrEmpty(eventId))
        {
            TLog.Error(NoEventMessage);
            return;
        }
        // Logged only past the check above, so a tap without an event does not count as an opened
        // link.
        AnalyticsManager.LogTapExternalLink(AnalyticsManager.ExternalLinkName.TermsConditions);
        _factoryStack.OpenTermsConditionsPanel(eventId);
    }
}
