using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>One stored document. <see cref="Revision"/> grows with every write of the database.</summary>
public sealed record StoredDocument(
    string Path,
    string Id,
    IReadOnlyDictionary<string, object?> Fields,
    DocTimestamp CreateTime,
    DocTimestamp UpdateTime,
    long Revision);
