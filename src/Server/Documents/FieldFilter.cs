/*
 * Holds one filter condition: "in" reads Values, other operators read Value, and IsRange marks the
 * four ordering comparisons.
 */
namespace Orvane.Server.Documents;

public sealed record FieldFilter(string Field, FilterOperator Operator, object? Value, IReadOnlyList<object?>? Values = null)
{
    public bool IsRange => Operator is FilterOperator.LessThan or FilterOperator.LessThanOrEqual
        or FilterOperator.GreaterThan or FilterOperator.GreaterThanOrEqual;
}
