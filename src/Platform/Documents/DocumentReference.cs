/*
 * Checks a slash-separated path and makes it a handle on one document, whose reads and listeners
 * go to the database it was made with. The segment rules are shared with collections; the count
 * then decides, even here and odd there.
 */
using Orvane.Platform.Backend;

namespace Orvane.Platform.Documents;

/// <summary>A document by path ("transactions/t1"). Cheap to make; two references to one path are equal.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    public DocumentReference(IDocumentDatabase database, string path)
    {
        var segments = DocumentPaths.Split(path);
        if (segments.Length % 2 != 0)
            throw new ArgumentException($"\"{path}\" names a collection, not a document", nameof(path));
        Database = database;
        Path = path;
        Id = segments[^1];
    }

    public IDocumentDatabase Database { get; }
    public string Path { get; }
    public string Id { get; }
    /// <summary>
    /// An even count means at least two segments, so there is a slash to cut at: "transactions/t1"
    /// gives "transactions".
    /// </summary>
    public CollectionReference Parent => new(Database, Path[..Path.LastIndexOf('/')]);

    public CollectionReference Collection(string id) => new(Database, Path + "/" + id);

    public Task<DocumentSnapshot> GetSnapshotAsync() => Database.GetDocumentAsync(this);

    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        Database.ListenDocument(this, onSnapshot, onError);

    /// <summary>
    /// The same path on another database instance is not equal; the hash leaves the database out,
    /// which still agrees with this.
    /// </summary>
    public bool Equals(DocumentReference? other) => other is not null && ReferenceEquals(Database, other.Database) && Path == other.Path;
    public override bool Equals(object? obj) => Equals(obj as DocumentReference);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Path);
    public override string ToString() => Path;
}

internal static class DocumentPaths
{
    public static string[] Split(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var segments = path.Split('/');
        foreach (var segment in segments)
        {
            // Leading, trailing and doubled slashes show up as empty segments: "a//b" splits into
            // "a", "" and "b", and throws.
            if (segment.Length == 0 || segment is "." or ".." || segment.Any(c => char.IsControl(c) || c == '\\'))
                throw new ArgumentException($"Invalid path \"{path}\"", nameof(path));
        }

        return segments;
    }
}
