/*
 * Carries a yes/no answer that survives serialization by its runtime type.
 */
namespace Orvane.Quibo;

public sealed class QuiboFinishBooleanAnswer : QuiboFinishAnswer
{
    public bool Answer { get; init; }
}
