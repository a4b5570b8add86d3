/*
 * Carries a query request; DocumentWire.ToQuery requires Collection and reads null lists as empty.
 */
namespace Orvane.Server.Documents;

public sealed record QueryBody(string? Collection, FilterBody[]? Where, OrderBody[]? OrderBy, int? Limit, CursorBody? StartAfter);
