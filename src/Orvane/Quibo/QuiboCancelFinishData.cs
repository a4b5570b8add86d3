/*
 * Adds to a completion the question showing when the player left.
 */
namespace Orvane.Quibo;

public sealed class QuiboCancelFinishData : QuiboFinishData
{
    public required string CancelledQuestionId { get; init; }
}
