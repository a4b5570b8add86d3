using Orvane.Auth;
using Orvane.Boosts;
using Engine.Threading;
using Orvane.League;
using Orvane.Localization;
using Orvane.Prizes;
using Orvane.Shop;
using Orvane.Tournament;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels.Boosts;

using Orvane.Reactive;

/// <summary>
/// The boosts of the current draw, newest first, with more pages on request and a button that
/// closes the arcade and opens the game's store while the purchasable jackpot is still open. The
/// rows are the boosts feed's cell controllers, which the feed owns. Main thread only.
/// </summary>
public sealed class BoostsPanelController : StandardHeaderPanelControllerBase
{
    public const string ScreenName = "panel_boosts";
    public const string TitleKey = "boosts_panel.boosts_title";
    public const string JackpotReachedKey = "boosts_panel.jackpot_reached_description";
    public const string ThankYouKey = "boosts_panel.thankyou_description";

    private readonly CloudBoosts _cloudBoosts;
    private readonly GameStoreService _gameStoreService;
    private readonly Variable<bool> _canBoostNow;
    private Action? _actionOnClose;

    public BoostsPanelController(ArcadeFactoryStack factoryStack, AuthControl authControl, CloudPrizes cloudPrizes, CloudTournament cloudTournament,
        LeagueService leagueService, CloudBoosts cloudBoosts, GameStoreService gameStoreService)
        : base(factoryStack, authControl, cloudPrizes, cloudTournament, leagueService, BundledStrings.ForKey(OrvaneStrings.Main, TitleKey))
    {
        _cloudBoosts = cloudBoosts ?? throw new ArgumentNullException(nameof(cloudBoosts));
        _gameStoreService = gameStoreService ?? throw new ArgumentNullException(nameof(gameStoreService));
        _canBoostNow = new Variable<bool>(gameStoreService.CanOpenStore());
    }

    public override ArcadePanelType PanelType => ArcadePanelType.Boosts;

    public override string PanelName => ScreenName;

    /// <summary>The thanks to the boosters, or the note that the jackpot has reached its cap.</summary>
    public IObservable<string> Title =>
        _cloudBoosts.JackpotMaxReached.Map(reached => BundledStrings.ForKey(OrvaneStrings.Main, reached ? JackpotReachedKey : ThankYouKey));

    public IReadableData<IReadOnlyList<BoostCellController>> CurrentBoosts => _cloudBoosts.CurrentBoosts;

    public IObservable<bool> HasMoreBoosts => _cloudBoosts.HasMoreBoosts;

    /// <summary>True while the store can be opened and the jackpot cap is still open.</summary>
    public IObservable<bool> CanBoostNow => _canBoostNow.CombineLatest(_cloudBoosts.JackpotMaxReached).Map(p => p.Item1 && !p.Item2);

    /// <summary>Appends the next page of boosts.</summary>
    public void ShowMoreBoosts() => _cloudBoosts.ShowMoreBoosts().Forget();

    /// <summary>Closes the whole arcade like a single panel, then opens the game's store once this panel has hidden.</summary>
    public void BoostNow()
    {
        if (!_gameStoreService.CanOpenStore())
            return;
        ChangeStackingBehaviour(PanelBehaviourType.InitialPanel);
        StandardHeaderController.ChangeStackingBehaviour(PanelBehaviourType.InitialPanel);
        ArcadeFactoryStack.RequestCloseAll(this);
        _actionOnClose = _gameStoreService.OpenStore;
    }

    public override void PanelHasHidden()
    {
        base.PanelHasHidden();
        var action = _actionOnClose;
        _actionOnClose = null;
        action?.Invoke();
    }

}
