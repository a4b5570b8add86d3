/*
 * Turns HTTP calls into reads and writes on a RealtimeInstance. Player and admin routes share the
 * same handlers: a player's uid switches the rule checks on, a null uid skips them. A handler
 * first calls Resolve for the instance and path, then checks body and access, and sends its write
 * through Write or WriteAsync, which turn an InvalidValueException into a 400 and answer with the
 * new revision. ListenAsync instead keeps the response open and forwards what its listener queues
 * until the client leaves or the queue ends.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Server.Hosting;
using Orvane.Wire;

namespace Orvane.Server.Realtime;

/// <summary>
/// HTTP face of the realtime database, per instance under <c>/rtdb/{instance}</c>, the node
/// given by the <c>path</c> query parameter ("" or absent for the root):
/// GET value, PUT value, PATCH value (multi-path update), DELETE value, POST transaction and
/// GET listen (server-sent events, one "value" event per change, the current value first).
/// Every call needs a player's ID token and passes the instance's rule table. The same reads
/// and writes, unbound by the rules, sit under <c>/admin/rtdb/{instance}</c> for the admin
/// token, with POST seed to merge a JSON tree in.
/// </summary>
public static class RealtimeEndpoints
{
    /// <summary>
    /// Measured from the last event or ping, not on a fixed schedule, since each wait in
    /// ListenAsync starts it anew.
    /// </summary>
    private static readonly TimeSpan PingInterval = TimeSpan.FromSeconds(15);

    /// <summary>
    /// One database for the whole server, so that writes and live listeners meet in the same
    /// instances.
    /// </summary>
    public static IServiceCollection AddRealtimeDatabase(this IServiceCollection services) =>
        services.AddSingleton<RealtimeDatabase>();

    public static IEndpointRouteBuilder MapRealtimeDatabase(this WebApplication app)
    {
        // Resolved while mapping, so the database and its tables are set up before the first
        // request.
        var database = app.Services.GetRequiredService<RealtimeDatabase>();
        // Hooked to the start of the shutdown, because a listen request does not end by itself
        // while its client stays connected.
        app.Lifetime.ApplicationStopping.Register(database.CloseListeners);

        var player = app.MapGroup("/rtdb/{instance}").RequireIdToken();
        player.MapGet("/value", (HttpContext http, string instance, string? path) => Read(http, instance, path, http.Uid()));
        player.MapPut("/value", (HttpContext http, string instance, string? path, SetValueBody body) => SetAsync(http, instance, path, body, http.Uid()));
        player.MapPatch("/value", (HttpContext http, string instance, string? path, UpdateChildrenBody body) => UpdateAsync(http, instance, path, body, http.Uid()));
        player.MapDelete("/value", (HttpContext http, string instance, string? path) => RemoveAsync(http, instance, path, http.Uid()));
        player.MapPost("/transaction", (HttpContext http, string instance, string? path, TransactionBody body) => CompareAndSet(http, instance, path, body, http.Uid()));
        player.MapGet("/listen", (HttpContext http, string instance, string? path) => ListenAsync(http, instance, path, http.Uid()));

        // No listen route here: ListenAsync takes a uid that is not null and checks the rules for
        // it in every case.
        var admin = app.MapGroup("/admin/rtdb/{instance}").RequireAdminToken();
        admin.MapGet("/value", (HttpContext http, string instance, string? path) => Read(http, instance, path, uid: null));
        admin.MapPut("/value", (HttpContext http, string instance, string? path, SetValueBody body) => SetAsync(http, instance, path, body, uid: null));
        admin.MapPatch("/value", (HttpContext http, string instance, string? path, UpdateChildrenBody body) => UpdateAsync(http, instance, path, body, uid: null));
        admin.MapDelete("/value", (HttpContext http, string instance, string? path) => RemoveAsync(http, instance, path, uid: null));
        admin.MapPost("/seed", (HttpContext http, string instance, string? path, JsonElement body) => Seed(http, instance, path, body));
        return app;
    }

    // uid null: the admin, not bound by the rules.
    private static IResult Read(HttpContext http, string instance, string? path, string? uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        if (uid is not null && !AccessRules.CanRead(db.Rules, at, uid))
            return ApiErrors.PermissionDenied($"Permission denied: no read access to {at}");
        // A node that does not exist is answered with "value":null and not with a 404.
        return Value(db.Read(at));
    }

    private static async Task<IResult> SetAsync(HttpContext http, string instance, string? path, SetValueBody body, string? uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        // Undefined means the member is missing; an explicit JSON null has another kind and goes
        // on as a removal.
        if (body.Value.ValueKind == JsonValueKind.Undefined)
            return ApiErrors.BadRequest("The body needs a \"value\" (null removes the node)", "invalid_value");
        // A grant must lie at or above the path. Player abc may write
        // users/abc/games/g1/account/save, but not users/abc/games/g1/account: its 5 keys are
        // fewer than the pattern's 6.
        if (uid is not null && !AccessRules.CanWrite(db.Rules, at, uid))
            return ApiErrors.PermissionDenied($"Permission denied: no write access to {at}");
        // Normalize is called inside the delegate so that its InvalidValueException reaches the
        // catch in WriteAsync. The depth left for the value is what the path has not used up.
        return await WriteAsync(() => db.ApplyAsync([(at, TreeValues.Normalize(body.Value, db.NowMs, DatabasePath.MaxDepth - at.Depth))]));
    }

    /// <summary>
    /// Checks each target before writing, then hands them over in one ApplyAsync call, so one
    /// refused key stops the whole update.
    /// </summary>
    private static async Task<IResult> UpdateAsync(HttpContext http, string instance, string? path, UpdateChildrenBody body, string? uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        if (body.Values is null)
            return ApiErrors.BadRequest("The body needs \"values\": an object of relative paths and values", "invalid_value");

        // Filled in the order of the keys, which the Zip below relies on to pair each path with
        // its value.
        var targets = new List<DatabasePath>(body.Values.Count);
        foreach (var key in body.Values.Keys)
        {
            // An empty key would mean the node itself and is refused. It may parse without an
            // error text, so the message supplies "empty path".
            if (!DatabasePath.TryParse(key, out var relative, out var why) || relative.IsRoot)
                return ApiErrors.BadRequest($"Invalid update path \"{Printable(key)}\": {(relative.IsRoot && why.Length == 0 ? "empty path" : why)}", "invalid_path");
            var full = at.Append(relative);
            // Both parts can be within the limit on their own and exceed it when joined.
            if (full.Depth > DatabasePath.MaxDepth)
                return ApiErrors.BadRequest($"Path is deeper than {DatabasePath.MaxDepth} keys", "invalid_path");
            // Access is checked at the full target and not at the base path, so a player may patch
            // "save" below an account that they may not write as a whole.
            if (uid is not null && !AccessRules.CanWrite(db.Rules, full, uid))
                return ApiErrors.PermissionDenied($"Permission denied: no write access to {full}");
            targets.Add(full);
        }

        return await WriteAsync(() =>
        {
            RealtimeInstance.EnsureDisjoint(targets);
            // Read once, so that all values of the update are normalized against the same time.
            var now = db.NowMs;
            var writes = targets.Zip(body.Values.Values, (full, value) => (full, TreeValues.Normalize(value, now, DatabasePath.MaxDepth - full.Depth))).ToList();
            // An empty "values" object is no error: nothing is written and the current revision is
            // returned.
            return writes.Count == 0 ? Task.FromResult(db.CurrentRevision) : db.ApplyAsync(writes);
        });
    }

    private static async Task<IResult> RemoveAsync(HttpContext http, string instance, string? path, string? uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        if (uid is not null && !AccessRules.CanWrite(db.Rules, at, uid))
            return ApiErrors.PermissionDenied($"Permission denied: no write access to {at}");
        // A null value stands for removal, so deleting takes the same route as a write and also
        // answers with a revision.
        return await WriteAsync(() => db.ApplyAsync([(at, null)]));
    }

    /// <summary>
    /// Writes only if the node still has the hash the client computed its value from. On a mismatch
    /// the answer is still a normal one, with "committed":false and the current value and hash, so
    /// the client can compute again and retry without another read.
    /// </summary>
    private static IResult CompareAndSet(HttpContext http, string instance, string? path, TransactionBody body, string? uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        if (string.IsNullOrEmpty(body.ExpectedHash) || body.Value.ValueKind == JsonValueKind.Undefined)
            return ApiErrors.BadRequest("The body needs \"expectedHash\" and \"value\"", "invalid_value");
        // Read access is needed as well, since the answer contains the node's current value.
        if (uid is not null && (!AccessRules.CanRead(db.Rules, at, uid) || !AccessRules.CanWrite(db.Rules, at, uid)))
            return ApiErrors.PermissionDenied($"Permission denied: no read and write access to {at}");

        JsonNode? next;
        try
        {
            // Caught here because the answer has its own shape and does not pass through Write.
            next = TreeValues.Normalize(body.Value, db.NowMs, DatabasePath.MaxDepth - at.Depth);
        }
        catch (InvalidValueException e)
        {
            return ApiErrors.BadRequest(e.Message, "invalid_value");
        }

        var result = db.CompareAndSet(at, body.ExpectedHash, next);
        var current = result.Current;
        return Json("{\"committed\":" + (result.Committed ? "true" : "false") + ",\"rev\":" + current.Revision.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\"hash\":\"" + current.Hash + "\",\"value\":" + current.Json + "}");
    }

    private static IResult Seed(HttpContext http, string instance, string? path, JsonElement body)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        if (body.ValueKind != JsonValueKind.Object)
            return ApiErrors.BadRequest("Seed data must be a JSON object", "invalid_value");
        return Write(() =>
        {
            var tree = TreeValues.Normalize(body, db.NowMs, DatabasePath.MaxDepth - at.Depth);
            // Writing leaf by leaf is what makes this a merge: seeding {"a":{"b":1}} writes a/b
            // and leaves an existing a/c alone, where a PUT would replace the whole node.
            var writes = TreeValues.Leaves(at, tree).Select(leaf => (leaf.Path, (JsonNode?)TreeValues.LeafFromText(leaf.Text))).ToList();
            // A tree without leaves, such as {}, writes nothing and reports the current revision.
            return writes.Count == 0 ? db.CurrentRevision : db.Apply(writes);
        });
    }

    private static async Task<IResult> ListenAsync(HttpContext http, string instance, string? path, string uid)
    {
        if (!Resolve(http, instance, path, out var db, out var at, out var problem))
            return problem;
        // Checked before the first byte is sent, as an error status can no longer be given once
        // the stream has begun.
        if (!AccessRules.CanRead(db.Rules, at, uid))
            return ApiErrors.PermissionDenied($"Permission denied: no read access to {at}");

        var response = http.Response;
        response.Headers.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        // Asks a reverse proxy that honours this header to pass events on at once instead of
        // buffering them.
        response.Headers["X-Accel-Buffering"] = "no";
        var aborted = http.RequestAborted;
        // Disposed on every way out, including a vanished client, so the listener does not outlive
        // its request.
        using var listener = db.Listen(at);
        try
        {
            while (true)
            {
                bool more;
                // Cancelled by the client leaving or by the idle time. Each round needs a new one,
                // because a cancelled source cannot be used again.
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(aborted))
                {
                    idle.CancelAfter(PingInterval);
                    try
                    {
                        // Gives false once the queue is completed and empty, which ends the loop
                        // below.
                        more = await listener.Events.WaitToReadAsync(idle.Token);
                    }
                    catch (OperationCanceledException) when (!aborted.IsCancellationRequested)
                    {
                        // a comment line keeps an idle stream open and finds a dead peer
                        await response.WriteAsync(": ping\n\n", aborted);
                        await response.Body.FlushAsync(aborted);
                        continue;
                    }
                }

                if (!more)
                    break;
                var builder = new StringBuilder();
                // Takes all that has queued up and sends it in one write and flush. Each payload
                // must be a single line, since a line break would end its data field.
                while (listener.Events.TryRead(out var payload))
                    builder.Append("event: value\ndata: ").Append(payload).Append("\n\n");
                await response.WriteAsync(builder.ToString(), aborted);
                await response.Body.FlushAsync(aborted);
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            // the client went away
        }

        // The body has already been written, so there is no result left to send.
        return Results.Empty;
    }

    /// <summary>
    /// Synchronous counterpart of WriteAsync, used by Seed.
    /// </summary>
    private static IResult Write(Func<long> write)
    {
        try
        {
            var revision = write();
            return Json("{\"rev\":" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        }
        catch (InvalidValueException e)
        {
            return ApiErrors.BadRequest(e.Message, "invalid_value");
        }
    }

    private static async Task<IResult> WriteAsync(Func<Task<long>> write)
    {
        try
        {
            // The delegate runs inside the try, so errors thrown while it prepares the values are
            // caught as well as those of the write.
            var revision = await write();
            return Json("{\"rev\":" + revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        }
        catch (InvalidValueException e)
        {
            return ApiErrors.BadRequest(e.Message, "invalid_value");
        }
    }

    /// <summary>
    /// The node's JSON is inserted as it stands, without parsing it again; an absent node at
    /// revision 7 gives "rev":7 and "value":null.
    /// </summary>
    private static IResult Value(NodeValue value) =>
        Json("{\"rev\":" + value.Revision.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"hash\":\"" + value.Hash + "\",\"value\":" + value.Json + "}");

    private static IResult Json(string json) => Results.Text(json, "application/json", Encoding.UTF8);

    /// <summary>
    /// On true, db and at are set; on false, problem holds the answer to return and db is null, so
    /// callers must leave at once. An unknown instance is reported before a bad path.
    /// </summary>
    private static bool Resolve(HttpContext http, string instance, string? path, out RealtimeInstance db, out DatabasePath at, out IResult problem)
    {
        db = null!;
        at = DatabasePath.Root;
        problem = Results.Empty;
        var found = http.RequestServices.GetRequiredService<RealtimeDatabase>().Find(instance);
        if (found is null)
        {
            problem = ApiErrors.NotFound($"Unknown database instance \"{Printable(instance)}\"");
            return false;
        }

        if (!DatabasePath.TryParse(path, out at, out var why))
        {
            problem = ApiErrors.BadRequest("Invalid path: " + why, "invalid_path");
            return false;
        }

        db = found;
        return true;
    }

    /// <summary>
    /// Makes client text fit for an error message: at most 64 characters, with control characters
    /// replaced, so "a", a line break and "b" become "a?b".
    /// </summary>
    private static string Printable(string text) =>
        new(text.Take(64).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
