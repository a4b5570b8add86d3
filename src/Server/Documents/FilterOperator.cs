/*
 * Lists the comparisons DocumentQuery.Matches evaluates; FieldFilter.IsRange covers the last four.
 */
namespace Orvane.Server.Documents;

public enum FilterOperator
{
    Equal,
    In,
    LessThan,
    LessThanOrEqual,
    GreaterThan,
    GreaterThanOrEqual,
}
