/*
 * Tells collections from documents by the number of path segments, and makes references to the
 * documents below.
 */
using Orvane.Platform.Backend;

namespace Orvane.Platform.Documents;

/// <summary>A collection by path ("rewards", "events/e1/publicBoosts"); the query of all its documents.</summary>
public sealed class CollectionReference : Query
{
    public CollectionReference(IDocumentDatabase database, string path) : base(database, path)
    {
        // Collection and document names alternate, so "events/e1/publicBoosts" (3 segments) passes
        // and "events/e1" (2) throws.
        if (DocumentPaths.Split(path).Length % 2 != 1)
            throw new ArgumentException($"\"{path}\" names a document, not a collection", nameof(path));
        Id = path[(path.LastIndexOf('/') + 1)..];
    }

    public string Id { get; }

    public DocumentReference Document(string id) => new(Database, Path + "/" + id);
}
