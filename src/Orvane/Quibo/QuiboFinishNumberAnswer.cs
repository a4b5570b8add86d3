/*
 * Holds a whole-number answer beside the inherited job id and times.
 */
namespace Orvane.Quibo;

public sealed class QuiboFinishNumberAnswer : QuiboFinishAnswer
{
    public int Answer { get; init; }
}
