namespace Orvane.Server.Documents;

/// <summary>
/// Where the next page starts: after the document whose ordering values are <paramref name="Values"/>
/// (one per ordering field, in order). With <paramref name="DocumentId"/> the cursor is one exact
/// position, so documents that tie on every ordering value are split by their id and none is lost
/// or repeated across pages; without it every document equal to the values is skipped.
/// </summary>
public sealed record QueryCursor(IReadOnlyList<object?> Values, string? DocumentId = null);
