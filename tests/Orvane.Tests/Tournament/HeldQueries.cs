namespace Orvane.Tests.Tournament;

using Orvane.Platform.Backend;
using Orvane.Platform.Documents;

/// <summary>
/// The real document database with its one-time query reads held back while the test says so,
/// so a live snapshot can overtake a page that is on its way. Listeners pass straight through.
/// </summary>
internal sealed class HeldQueries(IDocumentDatabase inner) : IDocumentDatabase
{
    private TaskCompletionSource? _gate;

    public CollectionReference Collection(string path) => new(this, path);

    public DocumentReference Document(string path) => inner.Document(path);

    public Task<DocumentSnapshot> GetDocumentAsync(DocumentReference document) => inner.GetDocumentAsync(document);

    public async Task<QuerySnapshot> GetQueryAsync(Query query)
    {
        var answer = await inner.GetQueryAsync(query);
        if (Volatile.Read(ref _gate) is { } gate)
            await gate.Task;
        return answer;
    }

    public ListenerRegistration ListenDocument(DocumentReference document, Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        inner.ListenDocument(document, onSnapshot, onError);

    public ListenerRegistration ListenQuery(Query query, Action<QuerySnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        inner.ListenQuery(query, onSnapshot, onError);

    public void Hold() => Volatile.Write(ref _gate, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void Release() => Interlocked.Exchange(ref _gate, null)?.SetResult();
}
