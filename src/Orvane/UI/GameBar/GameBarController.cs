using Orvane.Auth;
using Orvane.Core;
using Orvane.League;
using Orvane.Prizes;
using Orvane.Tournament;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Panels.Headers;

namespace Orvane.UI.GameBar;

using Orvane.Reactive;

/// <summary>
/// The in-game bar's controller, built once with the SDK. It owns the four components the bar
/// switches between (the registered player's pills, the sign-in invitation, the zen bar of a round
/// and the league bar of an attempt), picks one from the player's verification, the bar content the
/// game sets and whether the arcade covers the game, and opens the arcade from the components' taps.
/// Every observable builds a new chain. <see cref="Dispose"/> ends its subscriptions. Main thread only.
/// </summary>
public sealed class GameBarController : IDisposable
{
    private readonly UserWrapper _userWrapper;
    private readonly IObservable<VantorBarContent> _vantorBarContent;
    private readonly IObservable<bool> _arcadeVisible;
    private readonly SubscriptionGroup _subscriptionGroup = new();
    private bool _disposed;

    /// <param name="openVantorPanel">Opens the arcade at a panel kind: the entry object's <c>OpenVantorPanel</c>.</param>
    public GameBarController(CloudPrizes cloudPrizes, CloudTournament cloudTournament, LeagueService leagueService, UserWrapper userWrapper,
        TickerProvider tickerProvider, IObservable<VantorBarContent> vantorBarContent, IObservable<bool> arcadeVisible, Action<ArcadePanelType> openVantorPanel)
    {
        ArgumentNullException.ThrowIfNull(cloudPrizes);
        ArgumentNullException.ThrowIfNull(cloudTournament);
        ArgumentNullException.ThrowIfNull(leagueService);
        ArgumentNullException.ThrowIfNull(tickerProvider);
        ArgumentNullException.ThrowIfNull(openVantorPanel);
        _userWrapper = userWrapper ?? throw new ArgumentNullException(nameof(userWrapper));
        _vantorBarContent = vantorBarContent ?? throw new ArgumentNullException(nameof(vantorBarContent));
        _arcadeVisible = arcadeVisible ?? throw new ArgumentNullException(nameof(arcadeVisible));

        RegisteredHeaderComponentController = new RegisteredHeaderComponentController(cloudPrizes, cloudTournament, leagueService);
        AnonymousHeaderComponentController = new AnonymousHeaderComponentController(null, isInteractable: true);
        ZenBarHeaderComponentController = new ZenBarHeaderComponentController(cloudTournament);
        LeagueBarHeaderComponentController = new LeagueBarHeaderComponentController(tickerProvider, leagueService);

        var registered = RegisteredHeaderComponentController;
        registered.MenuButtonTrigger.Subscribe(() => openVantorPanel(ArcadePanelType.Home)).AddTo(_subscriptionGroup);
        registered.LeaguePillTrigger.Subscribe(() => openVantorPanel(ArcadePanelType.League)).AddTo(_subscriptionGroup);
        registered.TicketsPillTrigger.Subscribe(() => openVantorPanel(ArcadePanelType.DailyDraw)).AddTo(_subscriptionGroup);
        registered.SatsPillTrigger.Subscribe(() => openVantorPanel(ArcadePanelType.Claim)).AddTo(_subscriptionGroup);
        AnonymousHeaderComponentController.SignInPlayerTrigger.Subscribe(() => openVantorPanel(ArcadePanelType.Home)).AddTo(_subscriptionGroup);
    }

    public RegisteredHeaderComponentController RegisteredHeaderComponentController { get; }

    public AnonymousHeaderComponentController AnonymousHeaderComponentController { get; }

    public ZenBarHeaderComponentController ZenBarHeaderComponentController { get; }

    public LeagueBarHeaderComponentController LeagueBarHeaderComponentController { get; }

    /// <summary>The bar (and its background) shows while the arcade does not cover the game.</summary>
    public IObservable<bool> BarActive => _arcadeVisible.Map(visible => !visible);

    /// <summary>The component to show, on every change of the verification, the bar content or the arcade's visibility.</summary>
    public IObservable<ActiveContainerType> ActiveContainer =>
        _userWrapper.IsUnverified.CombineLatest(_vantorBarContent, _arcadeVisible).Map(p => SelectContainer(p.Item1, p.Item2, p.Item3));

    public IObservable<bool> RegisteredContainerActive => ActiveContainer.Map(type => type == ActiveContainerType.Registered);

    public IObservable<bool> AnonymousContainerActive => ActiveContainer.Map(type => type == ActiveContainerType.Anonymous);

    public IObservable<bool> ZenBarContainerActive => ActiveContainer.Map(type => type == ActiveContainerType.ZenBar);

    public IObservable<bool> LeagueBarContainerActive => ActiveContainer.Map(type => type == ActiveContainerType.LeagueBar);

    /// <summary>Ends the tap subscriptions and the league bar's ticker. Harmless twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _subscriptionGroup.Terminate();
        LeagueBarHeaderComponentController.Dispose();
    }

    private ActiveContainerType SelectContainer(bool unverified, VantorBarContent? content, bool arcadeVisible)
    {
        if (arcadeVisible)
            return ActiveContainerType.None;
        switch (content)
        {
            case ZenVantorBarContent:
                return ActiveContainerType.ZenBar;
            case LeagueVantorBarContent league:
                LeagueBarHeaderComponentController.SetContent(league);
                return ActiveContainerType.LeagueBar;
            default:
                return unverified ? ActiveContainerType.Anonymous : ActiveContainerType.Registered;
        }
    }
}
