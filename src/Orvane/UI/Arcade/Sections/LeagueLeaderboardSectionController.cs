/*
 * Keeps two lists of cell controllers, one for the league badges and one for the leaderboard rows,
 * in step with the league service. The constructor makes one subscription per list, and each
 * emission replaces the whole list in its variable, which the view observes. Both lists start
 * empty. Dispose ends the two subscriptions, after which the variables keep their last lists.
 */
namespace Orvane.UI.Arcade.Sections;

using Orvane.Auth;
using Orvane.League;
using Orvane.Localization;
using Orvane.Profile;
using Orvane.Reactive;

/// <summary>
/// The player's daily group: the badges of all leagues with the player's in colour, and the ranked
/// rows with the zone dividers, rebuilt whole whenever the configuration, the league, the group or
/// its records change. Main thread only.
/// </summary>
public sealed class LeagueLeaderboardSectionController : IDisposable
{
    public const string GroupTitleKey = "league_panel.your_group";

    private readonly LeagueService _leagueService;
    private readonly ArcadeFactoryStack _factoryStack;
    /// <summary>
    /// Looked up once at construction; nothing in this class sets it later.
    /// </summary>
    private readonly Variable<string> _groupTitle = new(OrvaneStrings.Main.ForKey(GroupTitleKey));
    private readonly Variable<List<LeagueBadgeCellController>> _badgeCellControllers = new([]);
    private readonly Variable<List<LeagueLeaderboardPlayerCellController>> _leaderboardCellControllers = new([]);
    private readonly SubscriptionGroup _subscriptionGroup = new();

    public LeagueLeaderboardSectionController(AuthControl authControl, CloudProfile cloudProfile, LeagueService leagueService, ArcadeFactoryStack factoryStack)
    {
        ArgumentNullException.ThrowIfNull(authControl);
        ArgumentNullException.ThrowIfNull(cloudProfile);
        _leagueService = leagueService ?? throw new ArgumentNullException(nameof(leagueService));
        _factoryStack = factoryStack ?? throw new ArgumentNullException(nameof(factoryStack));
        leagueService.CurrentConfiguration.CombineLatest(leagueService.CurrentLeagueMetadata)
            .Subscribe(p => _badgeCellControllers.Value = Badges(p.Item1, p.Item2))
            .AddTo(_subscriptionGroup);
        // The user id and the name are read at each emission, so a changed name shows with the
        // next rebuild but does not trigger one itself. In a group of 10 with 3 promoted and 2
        // relegated, positions 3 and 8 get the divider.
        leagueService.CurrentLeague.CombineLatest(leagueService.LeaguePlayers.Members)
            .Subscribe(p => _leaderboardCellControllers.Value =
                LeagueLeaderboardPlayerCellController.BuildRows(p.Item1, p.Item2, authControl.User.UserId, cloudProfile.VantorId.Value))
            .AddTo(_subscriptionGroup);
    }

    public IObservable<string> GroupTitle => _groupTitle;

    public IReadableData<List<LeagueBadgeCellController>> BadgeCellControllers => _badgeCellControllers;

    public IReadableData<List<LeagueLeaderboardPlayerCellController>> LeaderboardCellControllers => _leaderboardCellControllers;

    public void ViewAllLeagues() => _factoryStack.OpenAboutLeaguesPanel();

    public void Dispose() => _subscriptionGroup.Terminate();

    private List<LeagueBadgeCellController> Badges(LeaguesConfiguration configuration, LeagueMetadata? metadata)
    {
        // Without a league id there is no current league to pick out, so no badges are shown at
        // all.
        if (metadata is null || string.IsNullOrEmpty(metadata.LeagueId))
            return [];
        // Badges keep the configuration's order, and each is compared with the id of the config
        // found here.
        var current = configuration.ConfigForId(metadata.LeagueId);
        return configuration.Configuration.Select(config => new LeagueBadgeCellController(_leagueService, config, string.Equals(config.LeagueId, current.LeagueId, StringComparison.Ordinal))).ToList();
    }
}
