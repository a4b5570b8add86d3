namespace Orvane.League;

using System.Globalization;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Localization;
using Orvane.Reactive;

/// <summary>
/// Turns each snapshot of the player's daily-group node into the ranked members, finds the
/// signed-in player among them (position, next attempt) and keeps the one-line description of
/// the player's attempts.
/// </summary>
public sealed class LeaguePlayers : IDisposable
{
    private readonly Func<string> _userId;
    private readonly LeagueTime _leagueTime;
    private readonly Variable<IReadOnlyList<IDailyGroupMember>> _rawMembers = new(Array.Empty<IDailyGroupMember>());
    private readonly Variable<IDailyGroupMember> _rawCurrentPlayer = new(new NullDailyGroupMember());
    private readonly Variable<IReadOnlyList<IDailyGroupMember>> _members = new(Array.Empty<IDailyGroupMember>());
    private readonly Variable<IDailyGroupMember> _currentPlayer = new(new NullDailyGroupMember());
    private readonly Variable<int> _playerPosition = new(1);
    private readonly Variable<int?> _nextAttemptNumber = new(null);
    private readonly Variable<string> _playerAttemptDescription = new(string.Empty);
    private readonly SubscriptionGroup _subscriptions = new();
    private readonly FilledText _description = new();
    private string _time = string.Empty;

    public LeaguePlayers(AuthControl authControl, LeagueTime leagueTime)
        : this(() => authControl.User.UserId, leagueTime)
    {
        ArgumentNullException.ThrowIfNull(authControl);
    }

    internal LeaguePlayers(Func<string> userId, LeagueTime leagueTime)
    {
        _userId = userId;
        _leagueTime = leagueTime ?? throw new ArgumentNullException(nameof(leagueTime));
        _subscriptions.Add(_rawMembers.CombineLatest(_rawCurrentPlayer, leagueTime.CurrentPeriod).Subscribe(_ => Publish()));
        _subscriptions.Add(leagueTime.CurrentPeriodTimeRemaining.Subscribe(Describe));
    }

    /// <summary>The group's members in rank order.</summary>
    public IReadableData<IReadOnlyList<IDailyGroupMember>> Members => _members;

    public IReadableData<IDailyGroupMember> CurrentPlayer => _currentPlayer;

    /// <summary>The player's 1-based rank in <see cref="Members"/>.</summary>
    public IReadableData<int> PlayerPosition => _playerPosition;

    public IReadableData<int?> NextAttemptNumber => _nextAttemptNumber;

    public IReadableData<string> PlayerAttemptDescription => _playerAttemptDescription;

    /// <summary>The states of the current player's attempts, in attempt order.</summary>
    public List<DailyGroupAttempt.AttemptState> CurrentPlayerGrid => _currentPlayer.Value.Attempts.Select(a => a.State).ToList();

    public static LeaguesConfiguration.LeagueTransition.LeagueAction PlayerLeagueAction(int memberCount, LeaguesConfiguration.LeagueConfig leagueConfig, int playerPosition)
    {
        ArgumentNullException.ThrowIfNull(leagueConfig);
        return leagueConfig.TransitionForMemberCount(memberCount).ActionForPosition(playerPosition, memberCount);
    }

    public static int? NextAvailableAttempt(IDailyGroupMember member)
    {
        ArgumentNullException.ThrowIfNull(member);
        return member.Attempts.FirstOrDefault(a => a.State == DailyGroupAttempt.AttemptState.Available)?.AttemptNumber;
    }

    /// <summary>
    /// Rank order: league score (higher first), then join time in whole seconds (earlier first),
    /// then the user id compared ordinally, so that every device and the league server agree.
    /// </summary>
    public static int DailyGroupCompare(IDailyGroupMember a, IDailyGroupMember b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var byScore = b.LeagueScore.CompareTo(a.LeagueScore);
        if (byScore != 0)
            return byScore;
        var byJoin = a.JoinedAt.CompareTo(b.JoinedAt);
        return byJoin != 0 ? byJoin : string.CompareOrdinal(a.UserId, b.UserId);
    }

    /// <summary>Rebuilds the members from one snapshot of the group node; a format error stops it before anything is published.</summary>
    public void RefreshMembers(IDataObject groupNode)
    {
        ArgumentNullException.ThrowIfNull(groupNode);
        var uid = _userId();
        var currentPlayer = new DailyGroupMember(uid);
        var list = new List<IDailyGroupMember>();
        var members = groupNode.Child("members");
        foreach (var key in members.Keys.ToList())
        {
            var member = new DailyGroupMember(key);
            member.SetMemberData(members.Child(key));
            list.Add(member);
            if (key == uid)
                currentPlayer.SetMemberData(members.Child(key));
        }

        var records = groupNode.Child("records");
        foreach (var key in records.Keys.ToList())
        {
            list.FirstOrDefault(m => m.UserId == key)?.SetRecord(records.Child(key));
            if (key == uid)
                currentPlayer.SetRecord(records.Child(key));
        }

        // a stable sort, so that the order never depends on the snapshot's key order beyond the rules
        var sorted = list.OrderBy(m => m, Comparer<IDailyGroupMember>.Create(DailyGroupCompare)).ToList();
        var index = sorted.FindIndex(m => m.UserId == uid);
        if (index >= 0)
            _playerPosition.Value = index + 1;
        _rawCurrentPlayer.Value = currentPlayer;
        _rawMembers.Value = sorted;
    }

    private void Publish()
    {
        _members.Value = _rawMembers.Value;
        _currentPlayer.Value = _rawCurrentPlayer.Value;
        _nextAttemptNumber.Value = NextAvailableAttempt(_currentPlayer.Value);
    }

    private void Describe(TimeSpan remaining)
    {
        var player = _currentPlayer.Value;
        var period = _leagueTime.CurrentPeriod.Value;
        // refreshed every second: the countdown and the sentence are new strings only when their text changes
        var time = _time = TimeUtility.TimeSpanToString(remaining, _time);
        string text;
        if (_nextAttemptNumber.Value.HasValue)
        {
            text = player.IsFirstAttempt
                ? Text("leagues.start_first_attempt")
                : _description.Fill(Text(period == LeagueTime.Period.Third ? "leagues.league_ends" : "leagues.round_ends"), "{{timeRemaining}}", time);
        }
        else if (period is LeagueTime.Period.First or LeagueTime.Period.Second)
        {
            text = _description.Fill(Text("leagues.next_round"), "{{timeRemaining}}", time);
        }
        else
        {
            var missed = player.MissedAttemptsCount;
            text = missed switch
            {
                0 => Text("leagues.all_completed"),
                1 => Text("leagues.missed_one_attempt"),
                _ => _description.Fill(Text("leagues.missed_attempts"), "{{attemptsCount}}", missed.ToString(CultureInfo.InvariantCulture)),
            };
        }

        _playerAttemptDescription.Value = text;
    }

    private static string Text(string key) => OrvaneStrings.Main.ForKey(key);

    public void Dispose() => _subscriptions.Terminate();
}
