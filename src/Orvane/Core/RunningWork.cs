namespace Orvane.Core;

using System.Globalization;

/// <summary>One registered piece of work behind the busy indicator.</summary>
public readonly record struct RunningWork(
    string WorkId,
    DateTime AffectionDate,
    bool BlockInput,
    string WorkLabel,
    DateTime? EstimatedCompleteDate)
{
    /// <summary>Whether the item counts at <paramref name="now"/>: its delay has passed (strictly).</summary>
    public bool CountsAt(DateTime now) => AffectionDate < now;

    /// <summary>The label, with a second line of whole seconds left ("7s") when an estimated completion is known.</summary>
    public string MakeWorkLabel(DateTime now)
    {
        if (EstimatedCompleteDate is not { } complete)
        {
            return WorkLabel;
        }

        var seconds = Math.Max(0L, (long)Math.Floor((complete - now).TotalSeconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}\n{1}s", WorkLabel, seconds);
    }
}
