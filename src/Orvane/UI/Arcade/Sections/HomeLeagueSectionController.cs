namespace Orvane.UI.Arcade.Sections;

using Orvane.League;
using Orvane.Reactive;

/// <summary>Home's league section: hidden while leagues are not offered, else the active card for today's group or the static card.</summary>
public sealed class HomeLeagueSectionController
{
    private readonly LeagueService _leagueService;

    public HomeLeagueSectionController(ArcadeFactoryStack factoryStack, LeagueService leagueService)
    {
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        HomeLeagueCardStaticController = new HomeLeagueCardStaticController(factoryStack, leagueService);
        HomeLeagueCardActiveController = new HomeLeagueCardActiveController(factoryStack, leagueService);
    }

    /// <summary>Home's builder: none without the league service.</summary>
    public static HomeLeagueSectionController? ForHome(ArcadeFactoryStack factoryStack, ArcadePanelServices services) =>
        services?.LeagueService is { } leagues ? new HomeLeagueSectionController(factoryStack, leagues) : null;

    public HomeLeagueCardStaticController HomeLeagueCardStaticController { get; }

    public HomeLeagueCardActiveController HomeLeagueCardActiveController { get; }

    public IObservable<bool> HasLeagues => _leagueService.HasLeagues;

    /// <summary>Joined, with a group for the current UTC day.</summary>
    public IObservable<bool> HasActiveLeague => _leagueService.HasJoinedLeague.CombineLatest(_leagueService.HasValidSession).Map(p => p.Item1 && p.Item2);
}
