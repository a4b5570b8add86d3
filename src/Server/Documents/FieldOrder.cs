/*
 * Names one field to sort by, ascending unless Descending is set.
 */
namespace Orvane.Server.Documents;

public sealed record FieldOrder(string Field, bool Descending = false);
