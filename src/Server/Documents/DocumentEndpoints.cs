/*
 * Maps the HTTP routes of the document database onto shared private handlers. A request enters
 * through Guard, which turns an InvalidDocumentException into a bad-request reply, and then
 * reaches the singleton DocumentDatabase. GetDocument and RunQuery serve both groups: player
 * routes pass the caller's uid, which DocumentAccess checks, while admin routes pass null and skip
 * that check. The two listen handlers exist for players only and tie a database watch to a
 * LiveStream, so changes flow from the watch callback into the stream.
 */
using Orvane.Server.Hosting;
using Orvane.Server.Live;
using Orvane.Wire;

namespace Orvane.Server.Documents;

/// <summary>
/// The document database over HTTP. Players (ID token) read only: GET document, POST query,
/// and the live forms as server-sent events (GET listen/document, POST listen/query), each
/// delivering a "snapshot" event at once and after every change, or one "error" event. The
/// admin token reads and writes everything under <c>/admin/docs</c>.
/// </summary>
public static class DocumentEndpoints
{
    public static IServiceCollection AddDocuments(this IServiceCollection services) =>
        services.AddSingleton<DocumentDatabase>();

    public static IEndpointRouteBuilder MapDocuments(this IEndpointRouteBuilder app)
    {
        // Resolving the singleton while routes are mapped builds the database at startup instead
        // of on the first request. It also throws here if AddDocuments was not called.
        app.ServiceProvider.GetRequiredService<DocumentDatabase>();
        var player = app.MapGroup("/docs").RequireIdToken();
        player.MapGet("/document", (HttpContext http, string? path) => Guard(() => GetDocument(http, path, http.Uid())));
        player.MapPost("/query", (HttpContext http, QueryBody body) => Guard(() => RunQuery(http, body, http.Uid())));
        player.MapGet("/listen/document", (HttpContext http, string? path) => Guard(() => ListenDocument(http, path, http.Uid())));
        player.MapPost("/listen/query", (HttpContext http, QueryBody body) => Guard(() => ListenQuery(http, body, http.Uid())));

        var admin = app.MapGroup("/admin/docs").RequireAdminToken();
        admin.MapGet("/document", (HttpContext http, string? path) => Guard(() => GetDocument(http, path, uid: null)));
        admin.MapPost("/query", (HttpContext http, QueryBody body) => Guard(() => RunQuery(http, body, uid: null)));
        admin.MapPut("/document", (HttpContext http, string? path, WriteBody body) => Guard(() =>
        {
            var written = Database(http).Set(path ?? "", DocValues.DecodeFields(body.Fields));
            return Json(DocumentWire.Document(DocumentPath.Parse(written.Path), written));
        }));
        admin.MapPatch("/document", (HttpContext http, string? path, WriteBody body) => Guard(() =>
        {
            var written = Database(http).Merge(path ?? "", DocValues.DecodeFields(body.Fields));
            return Json(DocumentWire.Document(DocumentPath.Parse(written.Path), written));
        }));
        admin.MapDelete("/document", (HttpContext http, string? path) => Guard(() =>
            Database(http).Delete(path ?? "") ? Results.NoContent() : ApiErrors.NotFound("No such document")));
        admin.MapPost("/seed", (HttpContext http, SeedBody body) => Guard(() =>
        {
            // A missing list and an empty one are both refused, so SetMany gets at least one
            // write.
            if (body.Documents is null || body.Documents.Length == 0)
                throw new InvalidDocumentException("\"documents\" must list at least one document");
            // ToList decodes every entry before SetMany is called, so a decoding error in the last
            // document stops the request before the first one is written.
            var writes = body.Documents
                .Select(d => (d.Path ?? "", (IReadOnlyDictionary<string, object?>)DocValues.DecodeFields(d.Fields)))
                .ToList();
            return Json(DocumentWire.Documents(Database(http).SetMany(writes)));
        }));
        return app;
    }

    private static DocumentDatabase Database(HttpContext http) => http.RequestServices.GetRequiredService<DocumentDatabase>();

    /// <summary>
    /// Only InvalidDocumentException becomes a 400; other exceptions pass through. The guard covers
    /// the handler up to the moment it returns its IResult, not the later execution of that result,
    /// such as sending a stream.
    /// </summary>
    private static IResult Guard(Func<IResult> handle)
    {
        try
        {
            return handle();
        }
        catch (InvalidDocumentException e)
        {
            return ApiErrors.BadRequest(e.Message);
        }
    }

    /// <summary>
    /// Takes the raw query parameter, which may be null, and returns a parsed path with an even
    /// number of segments: "rewards/r1" passes, "rewards" is refused as a collection.
    /// </summary>
    private static DocumentPath DocumentPathOf(string? path)
    {
        if (!DocumentPath.TryParse(path, out var at, out var problem))
            throw new InvalidDocumentException(problem);
        if (!at.IsDocument)
            throw new InvalidDocumentException("The path names a collection, not a document");
        return at;
    }

    // uid null: the admin, not bound by the rules
    private static IResult GetDocument(HttpContext http, string? path, string? uid)
    {
        var at = DocumentPathOf(path);
        var document = Database(http).Get(at.Text);
        // The rule receives the loaded document, which may be null, and runs before the reply is
        // built. A caller without access therefore gets the denial whether or not the document
        // exists; one with access gets "exists": false for a missing document, not a 404.
        if (uid is not null && !DocumentAccess.CanRead(at, document, uid))
            return Denied(at.Text);
        return Json(DocumentWire.Document(at, document));
    }

    private static IResult RunQuery(HttpContext http, QueryBody body, string? uid)
    {
        var query = DocumentWire.ToQuery(body);
        // Access is decided from the query and the uid alone, before the query runs; the results
        // are not filtered per document afterwards.
        if (uid is not null && !DocumentAccess.CanQuery(query, uid))
            return Denied(query.Collection.Text);
        return Json(DocumentWire.Documents(Database(http).Query(query)));
    }

    private static IResult ListenDocument(HttpContext http, string? path, string uid)
    {
        var at = DocumentPathOf(path);
        var database = Database(http);
        // Checking once before the stream is created lets a refused caller get an ordinary
        // permission-denied response instead of an event stream.
        if (!DocumentAccess.CanRead(at, database.Get(at.Text), uid))
            return Denied(at.Text);

        // The stream and the watch refer to each other: the stream's callback disposes the watch,
        // and the watch's callback offers to the stream. The variable is declared first so that
        // the lambda can capture it, and it stays null until WatchDocument returns.
        IDisposable? watch = null;
        var stream = new LiveStream(_ => watch?.Dispose());
        watch = database.WatchDocument(at.Text, document =>
        {
            // Access is checked again for each delivered version, because the rule looks at the
            // document and a change can take the right to read away. In that case the stream gets
            // one "error" event and is completed.
            if (DocumentAccess.CanRead(at, document, uid))
            {
                stream.Offer("snapshot", DocumentWire.Document(at, document));
                return;
            }

            stream.Offer("error", DocumentWire.Error("permission_denied", "Permission denied: no read access to " + at.Text));
            stream.Complete();
        });
        return stream.ToResult(http);
    }

    private static IResult ListenQuery(HttpContext http, QueryBody body, string uid)
    {
        var query = DocumentWire.ToQuery(body);
        if (!DocumentAccess.CanQuery(query, uid))
            return Denied(query.Collection.Text);
        IDisposable? watch = null;
        var stream = new LiveStream(_ => watch?.Dispose());
        // CanQuery is not repeated per snapshot as in ListenDocument: its inputs, the query and
        // the uid, stay the same for the life of the stream.
        watch = Database(http).WatchQuery(query, documents => stream.Offer("snapshot", DocumentWire.Documents(documents)));
        return stream.ToResult(http);
    }

    private static IResult Denied(string path) =>
        ApiErrors.PermissionDenied("Permission denied: no read access to " + DocValues.Printable(path));

    /// <summary>
    /// The argument is already serialised JSON, so it is sent as text; Results.Json would encode it
    /// a second time as a JSON string.
    /// </summary>
    private static IResult Json(string json) => Results.Text(json, "application/json", System.Text.Encoding.UTF8);
}
