namespace Orvane.Quibo;

/// <summary>One answered question of a completion.</summary>
public class QuiboFinishAnswer
{
    public required string JobId { get; init; }

    public long StartedAtUnixMs { get; init; }

    public long FinishedAtUnixMs { get; init; }
}
