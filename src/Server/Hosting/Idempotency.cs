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
            using var turn = await store.EnterAsync(entry, http.RequestAborted);
            if (store.Find(entry) is { } stored)
                return new ReplayResult(stored);

            var request = new IdempotentRequest(store, entry);
            http.Items[typeof(IdempotentRequest)] = request;
            var answer = await CaptureAsync(http, context, next);
            // A server failure applied nothing that can be trusted: the next try runs afresh.
            if (answer.Status < StatusCodes.Status500InternalServerError && !request.AnswerStored)
                store.Save(entry, answer);
            return new ReplayResult(answer, replayed: false);
        });

    /// <summary>The keyed request being served, for a handler that stores its answer in its own transaction; null without a key.</summary>
    public static IdempotentRequest? RequestOf(HttpContext http) =>
        http.Items.TryGetValue(typeof(IdempotentRequest), out var request) ? request as IdempotentRequest : null;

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
