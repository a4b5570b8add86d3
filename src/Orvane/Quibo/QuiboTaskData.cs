namespace Orvane.Quibo;

/// <summary>The provider's answer to a task request.</summary>
public sealed class QuiboTaskData
{
    public string? Status { get; init; }

    public string? TaskId { get; init; }

    public List<QuiboTaskJob>? Jobs { get; init; }
}
