namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Orvane.League;
using Orvane.Reactive;
using static Orvane.League.LeaguesConfiguration;
using static Orvane.League.LeaguesConfiguration.LeagueTransition;

/// <summary>
/// One member's row of a daily-group leaderboard: position, movement, name, league score and the
/// nine attempt marks, with a divider under the row where a zone ends. Immutable; each observable
/// emits its one value on subscription.
/// </summary>
public sealed class LeagueLeaderboardPlayerCellController
{
    /// <summary>The name shown for a member without a public id, or for a missing member.</summary>
    public const string NoName = "-";

    private readonly int _position;
    private readonly bool _showDivider;
    private readonly LeagueAction _leagueAction;
    private readonly string _playerName;
    private readonly int? _score;
    private readonly List<DailyGroupAttempt.AttemptState>? _attemptStates;
    private readonly bool _isPlayer;

    public LeagueLeaderboardPlayerCellController(int position, bool showDivider, LeagueAction leagueAction, string playerName, bool isPlayer, IDailyGroupMember? member)
    {
        _position = position;
        _showDivider = showDivider;
        _leagueAction = leagueAction;
        _playerName = playerName ?? NoName;
        _isPlayer = isPlayer;
        _score = member?.LeagueScore;
        _attemptStates = member?.Attempts.Select(a => a.State).ToList();
    }

    /// <summary>The 1-based position in the group.</summary>
    public int Rank => _position;

    public bool HasDivider => _showDivider;

    public LeagueAction Action => _leagueAction;

    public string Name => _playerName;

    public bool IsPlayerRow => _isPlayer;

    public IObservable<string> Position => Observable.Just(_position.ToString(CultureInfo.CurrentCulture));

    public IObservable<bool> ShowDivider => Observable.Just(_showDivider);

    public IObservable<LeagueAction> LeagueAction => Observable.Just(_leagueAction);

    public IObservable<string> PlayerName => Observable.Just(_playerName);

    /// <summary>The member's league score with grouped digits; "" for a missing member.</summary>
    public IObservable<string> Score => Observable.Just(_score is { } score ? score.ToString("N0", CultureInfo.CurrentCulture) : "");

    /// <summary>The member's attempt states in attempt order; null for a missing member.</summary>
    public IObservable<List<DailyGroupAttempt.AttemptState>?> PlayerLeagueGrid => Observable.Just(_attemptStates);

    public IObservable<bool> IsPlayer => Observable.Just(_isPlayer);

    /// <summary>
    /// The rows of a ranked group (best first) in <paramref name="league"/>: the dividers close the
    /// promotion zone and the part above the relegation zone; the signed-in player's row shows the
    /// name the profile holds now. No league gives no rows.
    /// </summary>
    public static List<LeagueLeaderboardPlayerCellController> BuildRows(LeagueConfig? league, IReadOnlyList<IDailyGroupMember?> members, string signedInUserId, string playerVantorId)
    {
        ArgumentNullException.ThrowIfNull(members);
        var rows = new List<LeagueLeaderboardPlayerCellController>();
        if (league is null)
            return rows;
        var count = members.Count;
        var transition = league.TransitionForMemberCount(count);
        for (var i = 0; i < count; i++)
        {
            var position = i + 1;
            var divider = (transition.Promote > 0 && position == transition.Promote) || (transition.Relegate > 0 && position == count - transition.Relegate);
            var member = members[i];
            var isPlayer = member is not null && string.Equals(member.UserId, signedInUserId, StringComparison.Ordinal);
            var name = member is null ? NoName : isPlayer ? playerVantorId : string.IsNullOrEmpty(member.VantorId) ? NoName : member.VantorId;
            rows.Add(new LeagueLeaderboardPlayerCellController(position, divider, transition.ActionForPosition(position, count), name, isPlayer, member));
        }
        return rows;
    }
}
