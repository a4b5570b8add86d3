namespace Orvane.Tournament;

using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Data;
using Orvane.Platform.Realtime;

/// <summary>
/// A draw's schedule and fixed prizes. Dates are whole UTC seconds (the stored milliseconds cut
/// to the second); a draw is valid for start &lt; now ≤ end.
/// </summary>
public sealed class TournamentData
{
    /// <summary>The default: the smallest date for both ends and no prizes.</summary>
    public TournamentData()
    {
    }

    public TournamentData(DataObject schedule, IReadOnlyList<DataObject>? prizes = null)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        StartDate = TimeUtility.FromUnixTime((schedule.OptionalLong("start") ?? 0) / 1000);
        EndDate = TimeUtility.FromUnixTime((schedule.OptionalLong("end") ?? 0) / 1000);
        Prizes = prizes?.Select(p => new StaticPrize(p)).ToList() ?? [];
        TotalPrizePool = Prizes.Sum(p => p.Count * p.PrizeValue);
    }

    public DateTime StartDate { get; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public DateTime EndDate { get; } = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);

    public IReadOnlyList<StaticPrize> Prizes { get; } = [];

    public long TotalPrizePool { get; }

    public bool IsValid => IsValidEvent(StartDate, EndDate);

    public bool HasEnded => EndDate < TimeUtility.TimeNow();

    public static bool IsValidEvent(DateTime start, DateTime end)
    {
        var now = TimeUtility.TimeNow();
        return start < now && end >= now;
    }

    /// <summary>Reads the event's schedule, and for a game without jackpots its prize list, once.</summary>
    public static async Task<TournamentData> CreateTournamentData(GameBootupConfig bootConfig, IDatabaseReference root, string eventId)
    {
        ArgumentNullException.ThrowIfNull(bootConfig);
        ArgumentNullException.ThrowIfNull(root);
        var schedule = await root.Child("events/" + eventId + "/schedule").GetValueAsync();
        var scheduleData = new DataObject(schedule.Value);
        if (bootConfig.HasJackpots)
        {
            return new TournamentData(scheduleData);
        }

        var prizes = await root.Child("events/" + eventId + "/prizes").GetValueAsync();
        return new TournamentData(scheduleData, prizes.Exists ? DataObject.CreateFromList(prizes.Value) : []);
    }

    /// <summary>Whether another game's event is running now; false, with a report, when it cannot be read.</summary>
    public static async Task<bool> ValidateEventId(IDatabaseReference root, string eventId)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(root);
            var schedule = await root.Child("events/" + eventId + "/schedule").GetValueAsync();
            var data = new TournamentData(new DataObject(schedule.Value));
            return data.IsValid;
        }
        catch (Exception e)
        {
            OrvaneAnalytics.ReportUnexpectedState("Failed to validate eventId: " + e.Message);
            return false;
        }
    }
}
