namespace Orvane.Quibo;

/// <summary>One job of a task answer, as sent.</summary>
public sealed class QuiboTaskJob
{
    public string? ExpiresIn { get; init; }

    public string? JobId { get; init; }

    public string? MediaType { get; init; }

    public string? MediaUrl { get; init; }

    public string? Question { get; init; }

    public string? Status { get; init; }

    public string? Type { get; init; }
}
