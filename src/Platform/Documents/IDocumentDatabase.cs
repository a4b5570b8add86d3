using Orvane.Platform.Backend;

namespace Orvane.Platform.Documents;

/// <summary>
/// The hosted document database, read side. Results of the one-time reads resume on the
/// caller's synchronisation context; listener callbacks run on the context captured where the
/// listener was registered. Failures are <see cref="BackendException"/>s (network, permission
/// denied, invalid argument for a query the database cannot run).
/// </summary>
public interface IDocumentDatabase
{
    /// <summary>A collection by path; an invalid path throws <see cref="ArgumentException"/>.</summary>
    CollectionReference Collection(string path);

    /// <summary>A document by path; an invalid path throws <see cref="ArgumentException"/>.</summary>
    DocumentReference Document(string path);

    Task<DocumentSnapshot> GetDocumentAsync(DocumentReference document);

    Task<QuerySnapshot> GetQueryAsync(Query query);

    /// <summary>
    /// Delivers the document at once (a missing one as not existing) and again after each change;
    /// or once an error, after which the listener is over.
    /// </summary>
    ListenerRegistration ListenDocument(DocumentReference document, Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null);

    /// <summary>Delivers the result at once and again after each change inside it; or once an error.</summary>
    ListenerRegistration ListenQuery(Query query, Action<QuerySnapshot> onSnapshot, Action<BackendException>? onError = null);
}
