namespace Orvane.Platform.Documents;

/// <summary>The result of a query at one moment: its documents in query order.</summary>
public sealed class QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents)
{
    public Query Query { get; } = query;
    public IReadOnlyList<DocumentSnapshot> Documents { get; } = documents;
    public int Count => Documents.Count;
}
