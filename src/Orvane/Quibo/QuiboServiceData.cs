/*
 * Holds a survey task from request to completion: identity, request time and jobs are fixed at
 * creation, while QuiboService fills in the start and finish times later.
 */
namespace Orvane.Quibo;

/// <summary>The survey task in progress.</summary>
public sealed class QuiboServiceData
{
    public enum TaskType
    {
        Number = 0,
        Boolean = 1,
    }

    public required string UserId { get; init; }

    public required string TaskId { get; init; }

    public required DateTime TaskRequested { get; init; }

    public DateTime TaskStarted { get; set; }

    public DateTime TaskFinished { get; set; }

    public required IReadOnlyList<QuiboJob> Jobs { get; init; }

    /// <summary>
    /// Matching is exact: "number" gives Number, while "Number" or null throws.
    /// </summary>
    public static TaskType ParseTaskType(string type) => type switch
    {
        "number" => TaskType.Number,
        "boolean" => TaskType.Boolean,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown quibo task type"),
    };
}
