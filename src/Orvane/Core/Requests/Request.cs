namespace Orvane.Core.Requests;

/// <summary>Nested in the dispatcher so that callers read <c>RequestDispatcher.Request</c>.</summary>
public sealed partial class RequestDispatcher
{
    /// <summary>
    /// One REST call, built by the calling service. The dispatcher builds the HTTP request afresh
    /// from it for every attempt; it is not changed while sent.
    /// </summary>
    public sealed class Request
    {
        public Request(string method, string uri)
        {
            Method = method ?? throw new ArgumentNullException(nameof(method));
            Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        }

        /// <summary>"GET", "POST" or "PUT".</summary>
        public string Method { get; }

        /// <summary>The absolute URI, query included.</summary>
        public string Uri { get; }

        /// <summary>The whole value of the "Authorization" header (an "OAuth …" header, say). Ignored when <see cref="BearerTokenProvider"/> is set.</summary>
        public string? Authorization { get; init; }

        /// <summary>
        /// Asked before every attempt for the player's current ID token, sent as "Bearer " + token:
        /// a request parked until Retry goes out with a fresh token, never the one of its first try.
        /// Its argument is true when the token must be refreshed whatever its expiry says: once, after
        /// the server answered 401. A provider failing with <see cref="NetworkException"/> is retried
        /// like a lost connection.
        /// </summary>
        public Func<bool, Task<string>>? BearerTokenProvider { get; init; }

        /// <summary>Value of the "x-api-key" header.</summary>
        public string? XApiKey { get; init; }

        /// <summary>The body, JSON text, sent as UTF-8 with content type "application/json".</summary>
        public string? JsonBody { get; init; }

        /// <summary>Time-out of each attempt's whole exchange, in seconds; none waits as long as it takes.</summary>
        public int? Timeout { get; init; }

        /// <summary>
        /// Sent as "Idempotency-Key" on every attempt. One value for the life of the request, so a
        /// retry of a call the server already applied is answered from the first outcome.
        /// </summary>
        public string IdempotencyKey { get; init; } = Guid.NewGuid().ToString("N");
    }
}
