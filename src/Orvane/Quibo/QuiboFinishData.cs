namespace Orvane.Quibo;

/// <summary>The body of a completion: a finished task ("complete") or, as <see cref="QuiboCancelFinishData"/>, one left early.</summary>
public class QuiboFinishData
{
    public string Environment { get; init; } = "production";

    public required string TaskId { get; init; }

    public required string UserId { get; init; }

    public required string Status { get; init; }

    public long RequestedAtUnixMs { get; init; }

    public long StartedAtUnixMs { get; init; }

    public long FinishedAtUnixMs { get; init; }

    public required List<QuiboFinishAnswer> Answers { get; init; }
}
