/*
 * Reads documents and query results from the server, once or as a live stream, and turns the JSON
 * into snapshots. One-time reads fetch a token, send one request and parse the answer. Both kinds
 * of listener go through one generic method, which parses each streamed item and posts the result
 * to a callback target. Both paths share the same parsing, so a streamed snapshot has the same
 * shape as one read once.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Threading;

namespace Orvane.Platform.Documents;

/// <summary>The document database over HTTP to the local server, signed in with the player's ID token.</summary>
public sealed class HttpDocumentDatabase(BackendHttp http, IIdTokenSource idTokens) : IDocumentDatabase
{
    /// <summary>While set, reads fail and new listeners report the error, as the hosted service would.</summary>
    public FailureSwitch Failures { get; } = new();

    public CollectionReference Collection(string path) => new(this, path);

    public DocumentReference Document(string path) => new(this, path);

    public async Task<DocumentSnapshot> GetDocumentAsync(DocumentReference document)
    {
        // Checked before the token is fetched, so a simulated failure sends nothing.
        Failures.ThrowIfSet();
        var token = await idTokens.GetIdTokenAsync();
        // Escaping keeps the path one query value: "transactions/t1" is sent as
        // "transactions%2Ft1".
        var answer = await http.SendAsync(HttpMethod.Get, "docs/document?path=" + Uri.EscapeDataString(document.Path), bearerToken: token);
        return ReadDocument(document, answer);
    }

    public async Task<QuerySnapshot> GetQueryAsync(Query query)
    {
        Failures.ThrowIfSet();
        var token = await idTokens.GetIdTokenAsync();
        var answer = await http.SendAsync(HttpMethod.Post, "docs/query", query.ToJson(), bearerToken: token);
        return ReadQuery(query, answer);
    }

    public ListenerRegistration ListenDocument(DocumentReference document, Action<DocumentSnapshot> onSnapshot, Action<BackendException>? onError = null) =>
        Listen(
            () => new HttpRequestMessage(HttpMethod.Get, "docs/listen/document?path=" + Uri.EscapeDataString(document.Path)),
            data => ReadDocument(document, JsonNode.Parse(data)),
            onSnapshot, onError);

    public ListenerRegistration ListenQuery(Query query, Action<QuerySnapshot> onSnapshot, Action<BackendException>? onError = null)
    {
        // Serialized once, before listening starts: a filter value that cannot be encoded throws
        // to the caller instead of reaching onError, and each request wraps the same text in new
        // content.
        var body = query.ToJson().ToJsonString();
        return Listen(
            () => new HttpRequestMessage(HttpMethod.Post, "docs/listen/query") { Content = new StringContent(body, Encoding.UTF8, "application/json") },
            data => ReadQuery(query, JsonNode.Parse(data)),
            onSnapshot, onError);
    }

    private ListenerRegistration Listen<T>(Func<HttpRequestMessage> request, Func<string, T> parse, Action<T> onSnapshot, Action<BackendException>? onError)
    {
        var target = new CallbackTarget();
        var failed = 0;
        SseConnection? connection = null;
        void Fail(BackendException e)
        {
            // Both an unreadable snapshot and the connection itself can report a failure; the
            // exchange lets the first one through, so onError runs at most once.
            if (Interlocked.Exchange(ref failed, 1) != 0)
                return;
            connection?.Dispose();
            // The target is closed inside the posted callback, after onError, because the error
            // itself still has to go out through it.
            target.Post(() => { onError?.Invoke(e); target.Close(); });
        }

        if (Failures.Current is { } simulated)
        {
            // No connection exists yet, hence the null check in Fail; the error is still posted
            // like a real one, and the registration has only the target to close.
            Fail(simulated);
            return new ListenerRegistration(target.Close);
        }

        connection = new SseConnection(http.Client, async refresh =>
        {
            // A request message can be sent only once, so each call builds a new one and asks for
            // the token again, passing on whether it must be refreshed.
            var message = request();
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await idTokens.GetIdTokenAsync(refresh));
            return message;
        }, item =>
        {
            if (item.EventType != "snapshot")
                return;
            T snapshot;
            try
            {
                // Parsed before posting, so the target's callback only hands over a finished
                // snapshot. The filter covers text that is not JSON, values of the wrong JSON type
                // and undecodable fields; these end the listener.
                snapshot = parse(item.Data);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or System.Text.Json.JsonException)
            {
                Fail(new BackendException(BackendErrorKind.Server, "bad_response", "The server sent an unreadable snapshot", 200, e));
                return;
            }

            target.Post(() => onSnapshot(snapshot));
        }, Fail);
        connection.Start();
        return new ListenerRegistration(() =>
        {
            target.Close();
            connection.Dispose();
        });
    }

    private DocumentSnapshot ReadDocument(DocumentReference reference, JsonNode? json)
    {
        if (json is not JsonObject document)
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The server sent no document", 200);
        return ToSnapshot(reference, document);
    }

    private QuerySnapshot ReadQuery(Query query, JsonNode? json)
    {
        var documents = json?["documents"] as JsonArray
            ?? throw new BackendException(BackendErrorKind.Server, "bad_response", "The server sent no documents", 200);
        // The query may be a filtered one rather than a collection, so the references are built
        // from its path: "rewards" and id "r1" give "rewards/r1".
        var collection = new CollectionReference(this, query.Path);
        return new QuerySnapshot(query, documents.Select(d => ToSnapshot(collection.Document(d!["id"]!.GetValue<string>()), (JsonObject)d)).ToList());
    }

    private static DocumentSnapshot ToSnapshot(DocumentReference reference, JsonObject json)
    {
        // A missing "exists" counts as false; the null fields are what makes the snapshot report
        // that the document does not exist.
        if (json["exists"]?.GetValue<bool>() != true)
            return new DocumentSnapshot(reference, null, null, null);
        // An existing document sent without fields gets an empty map, not null, and so still
        // counts as existing.
        return new DocumentSnapshot(reference,
            DocumentValues.DecodeMap(json["fields"] as JsonObject ?? []),
            json["createTime"] is { } c ? DocumentValues.DecodeTimestamp(c) : null,
            json["updateTime"] is { } u ? DocumentValues.DecodeTimestamp(u) : null);
    }
}
