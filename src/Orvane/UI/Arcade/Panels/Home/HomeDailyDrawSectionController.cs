/*
 * Turns the tournament's live data into the values and captions of Home's daily-draw card.
 * HomeDailyDrawSection subscribes to the streams; the controller itself subscribes to nothing and
 * holds only references to its services. Whether the boot configuration has jackpots decides both
 * the source of the prize figure and the caption beside it.
 */
using Orvane.Core;
using Orvane.Localization;
using Orvane.Tournament;

namespace Orvane.UI.Arcade.Panels.Home;

using Orvane.Reactive;

/// <summary>Home's daily-draw card: the player's tickets, the prize figure and its caption, the countdown; a tap opens the daily-draw panel. Main thread only.</summary>
public sealed class HomeDailyDrawSectionController
{
    private readonly ArcadeFactoryStack _factoryStack;
    private readonly CloudTournament _cloudTournament;
    private readonly OrvaneConfig _config;
    private readonly GameBootupConfig _gameBootupConfig;

    public HomeDailyDrawSectionController(ArcadeFactoryStack factoryStack, CloudTournament cloudTournament, OrvaneConfig config, GameBootupConfig gameBootupConfig)
    {
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _gameBootupConfig = gameBootupConfig ?? throw new ArgumentNullException(nameof(gameBootupConfig));
        // The source is picked once, here, while SatsSuffix reads the same flag at each emission.
        // Without jackpots a valid draw with a pool of 50000 gives 50000, and an invalid one gives
        // 0.
        SatsPrizePool = gameBootupConfig.HasJackpots
            ? cloudTournament.TopJackpotPrize
            : cloudTournament.TournamentData.Map(data => data.IsValid ? data.TotalPrizePool : 0L);
    }

    /// <summary>
    /// Returns null when one of the three services is missing; HomePanelController then registers
    /// no controller and the column leaves the card out.
    /// </summary>
    internal static HomeDailyDrawSectionController? ForHome(ArcadeFactoryStack stack, ArcadePanelServices s) =>
        s is { CloudTournament: { } tournament, Config: { } config, GameBootupConfig: { } boot }
            ? new HomeDailyDrawSectionController(stack, tournament, config, boot)
            : null;

    /// <summary>The resource path of the game's icon.</summary>
    public string GameIconSprite => _config.gameIcon;

    public IReadableData<int> PlayerTickets => _cloudTournament.PlayerTickets;

    /// <summary>With jackpots the top jackpot; without, the prize pool of a running draw, else 0.</summary>
    public IObservable<long> SatsPrizePool { get; }

    /// <summary>
    /// The caption is worked out again at each change of the jackpot list: three jackpots give the
    /// top-jackpot text, one or none the single-jackpot text. Without jackpots the list has no
    /// effect.
    /// </summary>
    public IObservable<string> SatsSuffix => _cloudTournament.JackpotPrizes.Map(jackpots => Text(!_gameBootupConfig.HasJackpots
        ? "home_panel.sats_prize_pool"
        : jackpots.Count > 1 ? "home_panel.sats_top_jackpot" : "home_panel.sats_single_jackpot"));

    /// <summary>
    /// A change of either the countdown or the validity rebuilds the text. While the draw is not
    /// valid the countdown is ignored.
    /// </summary>
    public IObservable<string> TournamentTimeRemaining => _cloudTournament.TimeRemaining.CombineLatest(_cloudTournament.IsValid).Map(p => p.Item2
        ? Text("home_panel.draw_in").Replace("{{timeRemaining}}", p.Item1, StringComparison.Ordinal)
        : Text("home_panel.next_draw"));

    public void OpenDailyDraw() => _factoryStack.OpenDailyDrawPanel();

    private static string Text(string key) => BundledStrings.ForKey(OrvaneStrings.Main, key);
}
