using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Storage;

namespace Orvane.Server.Hosting;

/// <summary>
/// Applies a request carrying an "Idempotency-Key" once. The first answer to a (caller, key,
/// route) is stored in the server's SQLite file and replayed for every repeat, so a client that
/// retries after a lost answer (a score submission, a withdrawal) is not counted or paid twice.
/// Route groups opt in with <see cref="WithIdempotency{TBuilder}"/>; requests without the key
/// pass through unchanged.
/// </summary>
public static class Idempotency
{
    public const string HeaderName = "Idempotency-Key";

    /// <summary>Set on an answer that was replayed from the first one.</summary>
    public const string ReplayedHeaderName = "Idempotent-Replayed";

    public const int MaxKeyLength = 255;

    public static IServiceCollection AddIdempotency(this IServiceCollection services) =>
        services.AddSingleton<IdempotencyStore>();

    /// <summary>
    /// Every endpoint of the group applies a keyed request once. Put it after
    /// <c>RequireIdToken</c> so the caller is the verified user; an anonymous caller's keys form
    /// their own space.
    /// </summary>
    public static TBuilder WithIdempotency<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (!http.Request.Headers.TryGetValue(HeaderName, out var values))
                return await next(context);

            var key = values.ToString();
            if (!IsValidKey(key))
                return ApiErrors.BadRequest("Invalid Idempotency-Key: 1 to 255 visible ASCII characters");

            var store = http.RequestServices.GetRequiredService<IdempotencyStore>();
            var entry = new IdempotencyStore.EntryKey(http.OptionalUid() ?? string.Empty, key, http.Request.Method + " " + http.Request.Path.Value);
            var gate = store.GateFor(entry);
            await gate.WaitAsync(http.RequestAborted);
            try
            {
                if (store.Find(entry) is { } stored)
                    return new ReplayResult(stored);

                var answer = await CaptureAsync(http, context, next);
                // A server failure applied nothing that can be trusted: the next try runs afresh.
                if (answer.Status < StatusCodes.Status500InternalServerError)
                    store.Save(entry, answer);
                return new ReplayResult(answer, replayed: false);
            }
            finally
            {
                gate.Release();
            }
        });

    internal static bool IsValidKey(string key) =>
        key.Length is > 0 and <= MaxKeyLength && key.All(c => c is > ' ' and <= '~');

    private static async Task<IdempotencyStore.StoredAnswer> CaptureAsync(HttpContext http, EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var original = http.Response.Body;
        await using var buffer = new MemoryStream();
        http.Response.Body = buffer;
        try
        {
            var result = await next(context);
            switch (result)
            {
                case IResult written:
                    await written.ExecuteAsync(http);
                    break;
                case string text:
                    http.Response.ContentType ??= "text/plain; charset=utf-8";
                    await http.Response.WriteAsync(text);
                    break;
                case null:
                    break;
                default:
                    await http.Response.WriteAsJsonAsync(result, result.GetType());
                    break;
            }
        }
        finally
        {
            http.Response.Body = original;
        }

        return new IdempotencyStore.StoredAnswer(http.Response.StatusCode, http.Response.ContentType, buffer.ToArray());
    }

    private sealed class ReplayResult(IdempotencyStore.StoredAnswer answer, bool replayed = true) : IResult
    {
        public async Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = answer.Status;
            if (answer.ContentType is not null)
                response.ContentType = answer.ContentType;
            if (replayed)
                response.Headers[ReplayedHeaderName] = "true";
            response.ContentLength = answer.Body.Length;
            await response.Body.WriteAsync(answer.Body);
        }
    }
}

/// <summary>
/// The stored first answers, one row per (uid, key, route), kept for a day. Requests with the
/// same entry are served one after the other, so a repeat that arrives while the first is still
/// running waits for it and gets its answer.
/// </summary>
public sealed class IdempotencyStore
{
    private static readonly TimeSpan KeepFor = TimeSpan.FromHours(24);

    private readonly SqliteStore _store;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim[] _gates = [.. Enumerable.Range(0, 64).Select(_ => new SemaphoreSlim(1, 1))];

    public IdempotencyStore(SqliteStore store, TimeProvider clock)
    {
        _store = store;
        _clock = clock;
        _store.EnsureSchema("""
            CREATE TABLE IF NOT EXISTS idempotent_answers (
                uid TEXT NOT NULL,
                key TEXT NOT NULL,
                route TEXT NOT NULL,
                status INTEGER NOT NULL,
                content_type TEXT,
                body BLOB NOT NULL,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (uid, key, route)
            );
            CREATE INDEX IF NOT EXISTS idempotent_answers_created ON idempotent_answers (created_at);
            """);
    }

    public readonly record struct EntryKey(string Uid, string Key, string Route);

    public sealed record StoredAnswer(int Status, string? ContentType, byte[] Body);

    internal SemaphoreSlim GateFor(EntryKey entry) =>
        _gates[(int)((uint)StringComparer.Ordinal.GetHashCode(entry.Uid + "\n" + entry.Key + "\n" + entry.Route) % (uint)_gates.Length)];

    public StoredAnswer? Find(EntryKey entry) =>
        _store.Query("SELECT status, content_type, body FROM idempotent_answers WHERE uid = $uid AND key = $key AND route = $route AND created_at >= $since",
            reader => new StoredAnswer(reader.GetInt32(0), reader.TextOrNull(1), (byte[])reader.GetValue(2)),
            ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$since", Cutoff())).FirstOrDefault();

    public void Save(EntryKey entry, StoredAnswer answer) =>
        _store.InTransaction((connection, transaction) =>
        {
            Sql.Execute(connection, transaction, "DELETE FROM idempotent_answers WHERE created_at < $since", ("$since", Cutoff()));
            return Sql.Execute(connection, transaction, """
                INSERT OR REPLACE INTO idempotent_answers (uid, key, route, status, content_type, body, created_at)
                VALUES ($uid, $key, $route, $status, $contentType, $body, $now)
                """,
                ("$uid", entry.Uid), ("$key", entry.Key), ("$route", entry.Route), ("$status", answer.Status),
                ("$contentType", answer.ContentType), ("$body", answer.Body), ("$now", _clock.GetUtcNow().ToUnixTimeMilliseconds()));
        });

    private long Cutoff() => (_clock.GetUtcNow() - KeepFor).ToUnixTimeMilliseconds();
}
