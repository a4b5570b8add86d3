namespace Orvane.League;

/// <summary>The player's membership as the league server answers it: the league and the daily group.</summary>
public sealed class LeagueMetadata
{
    public string? LeagueId { get; init; }

    public DailyGroupMetadata? DailyGroup { get; init; }

    public sealed class DailyGroupMetadata
    {
        /// <summary>The day key "yyyy-MM-dd" of the group's UTC day.</summary>
        public string? DayId { get; init; }

        public string? Id { get; init; }
    }
}
