namespace Orvane.League;

using Orvane.League.Utility;

/// <summary>
/// The game's leagues as the league server configures them: per league its ids, its ticket
/// multiplier and, per daily-group size, how many of a group move up and down at the day's end.
/// Read-only once built.
/// </summary>
public sealed class LeaguesConfiguration
{
    private readonly List<LeagueConfig> _configuration = [];

    /// <summary>Builds the model; an absent map, a league without rewards or transitions, or two transition keys for one group size fail.</summary>
    public LeaguesConfiguration(IReadOnlyDictionary<string, LeagueUtility.LeagueConfigData>? configData)
    {
        if (configData is null)
            throw new InvalidOperationException("The leagues configuration has no data");
        foreach (var (key, league) in configData.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (league.Rewards is null)
                throw new InvalidOperationException("League " + key + " has no rewards");
            if (league.Transitions is null)
                throw new InvalidOperationException("League " + key + " has no transitions");
            var transitions = new Dictionary<int, LeagueTransition>();
            foreach (var (sizeKey, transition) in league.Transitions.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var size = LeagueUtility.ExtractNumber(sizeKey, "members");
                if (!transitions.TryAdd(size, new LeagueTransition(transition.Promote, transition.Relegate)))
                    throw new InvalidOperationException("League " + key + " has two transitions for groups of " + size);
            }

            _configuration.Add(new LeagueConfig(LeagueUtility.ExtractNumber(key, "league"), league.LeagueId, league.DisplayId, league.Rewards.TicketMultiplier, transitions));
        }
    }

    /// <summary>The leagues in the text order of their keys (league10 sorts before league2).</summary>
    public IReadOnlyList<LeagueConfig> Configuration => _configuration;

    /// <summary>The leagues from top to bottom: highest index first, equal indexes in their listed order.</summary>
    public IReadOnlyList<LeagueConfig> ConfigurationReverseOrder => _configuration.OrderByDescending(l => l.LeagueIndex).ToList();

    /// <summary>The first league with this exact id, else a new default league.</summary>
    public LeagueConfig ConfigForId(string? leagueId) =>
        _configuration.FirstOrDefault(l => string.Equals(l.LeagueId, leagueId, StringComparison.Ordinal)) ?? new LeagueConfig();

    /// <summary>The league's display number: the number of leagues minus its index; the number of leagues when no league matches.</summary>
    public int LeagueNumberForId(string? leagueId)
    {
        var match = _configuration.FirstOrDefault(l => string.Equals(l.LeagueId, leagueId, StringComparison.Ordinal));
        return _configuration.Count - (match?.LeagueIndex ?? 0);
    }

    public sealed class LeagueConfig
    {
        private readonly IReadOnlyDictionary<int, LeagueTransition> _transitions;

        /// <summary>The default league: index 0, no ids, multiplier 1, no transitions.</summary>
        public LeagueConfig()
            : this(0, string.Empty, string.Empty, 1f, new Dictionary<int, LeagueTransition>())
        {
        }

        public LeagueConfig(int leagueIndex, string? leagueId, string? displayId, float ticketMultiplier, IReadOnlyDictionary<int, LeagueTransition> transitions)
        {
            LeagueIndex = leagueIndex;
            LeagueId = leagueId;
            DisplayId = displayId;
            TicketMultiplier = ticketMultiplier;
            _transitions = transitions;
        }

        public int LeagueIndex { get; }

        public string? LeagueId { get; }

        public string? DisplayId { get; }

        public float TicketMultiplier { get; }

        /// <summary>The transition stored for exactly this group size, else one that keeps everybody in place.</summary>
        public LeagueTransition TransitionForMemberCount(int count) =>
            _transitions.TryGetValue(count, out var transition) ? transition : new LeagueTransition(0, 0);
    }

    public sealed class LeagueTransition(int promote, int relegate)
    {
        public enum LeagueAction
        {
            Promote = 0,
            Remain = 1,
            Relegate = 2,
        }

        public int Promote { get; } = promote;

        public int Relegate { get; } = relegate;

        /// <summary>The action for a 1-based position in a group of <paramref name="maxGroupCount"/>; promotion wins where the zones overlap.</summary>
        public LeagueAction ActionForPosition(int position, int maxGroupCount)
        {
            if (Promote > 0 && position <= Promote)
                return LeagueAction.Promote;
            if (Relegate > 0 && position > maxGroupCount - Relegate)
                return LeagueAction.Relegate;
            return LeagueAction.Remain;
        }
    }
}
