namespace Orvane.Quibo;

/// <summary>One question of a survey task; the question page stamps when it was shown and answered.</summary>
public abstract class QuiboJob
{
    public required string Identifier { get; init; }

    public required string MediaUrl { get; init; }

    /// <summary>The question text.</summary>
    public required string Description { get; init; }

    public required DateTime ExpiresIn { get; init; }

    public DateTime JobStarted { get; set; }

    public DateTime JobFinished { get; set; }
}
