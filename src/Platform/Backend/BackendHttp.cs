/*
 * Sends JSON requests to one base address and turns each outcome into a parsed node, null or an
 * exception. SendAsync reads the whole answer as text, then hands a success to ParseOrThrow and
 * any other status to ToException. ToException is static so that code running its own HTTP
 * requests, such as the Twitter client and the event stream, reports the same codes and kinds.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvane.Platform.Backend;

/// <summary>
/// The JSON-over-HTTP channel every client stand-in uses to reach the local server. It maps
/// the server's error shape <c>{"error": {"code", "message"}}</c> and failed exchanges to
/// <see cref="BackendException"/>. Continuations resume on the caller's synchronisation
/// context (no ConfigureAwait(false)), so on the main thread results arrive on the main thread.
/// </summary>
public sealed class BackendHttp : IDisposable
{
    private readonly HttpClient _http;

    public Uri BaseAddress { get; }

    public BackendHttp(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress;
        // A handler passed in stays the caller's to dispose, so it can outlive this object.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = baseAddress;
        // A call waits until it is answered or its token is cancelled. A caller's time limit set
        // through that token therefore surfaces as a cancellation, not as the "timeout" error
        // below.
        _http.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The underlying client, for streaming calls (live listeners).</summary>
    public HttpClient Client => _http;

    public async Task<JsonNode?> SendAsync(HttpMethod method, string relativePath, JsonNode? body = null,
        string? bearerToken = null, IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(method, relativePath);
        if (body is not null)
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        if (bearerToken is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        if (headers is not null)
        {
            // Names that are not allowed as request headers, such as Content-Type, are dropped
            // without an error.
            foreach (var (name, value) in headers)
                request.Headers.TryAddWithoutValidation(name, value);
        }

        HttpResponseMessage response;
        string text;
        try
        {
            // Completes once the body is buffered, so an endless stream must go through Client
            // instead.
            response = await _http.SendAsync(request, cancellationToken);
            text = await response.Content.ReadAsStringAsync(cancellationToken);
        }
        catch (HttpRequestException e)
        {
            throw new BackendException(BackendErrorKind.Network, "network_error", "Network error: " + e.Message, 0, e);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new BackendException(BackendErrorKind.Network, "timeout", "The request timed out", 0, e);
        }

        using (response)
        {
            // An empty success body gives null, and so does the JSON literal null; callers can't
            // tell them apart.
            if (response.IsSuccessStatusCode)
                return text.Length == 0 ? null : ParseOrThrow(text, (int)response.StatusCode);
            throw ToException((int)response.StatusCode, text);
        }
    }

    public static BackendException ToException(int status, string body)
    {
        // Fallbacks for a body without the error shape: a 502 with an HTML page gives code
        // "http_502", message "Status code: 502" and kind Server.
        string code = "http_" + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string message = "Status code: " + status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (JsonNode.Parse(body) is JsonObject root && root["error"] is JsonObject error)
            {
                // Code and message fall back separately. If the message is a number, reading it
                // throws, yet the code already read is kept.
                code = error["code"]?.GetValue<string>() ?? code;
                message = error["message"]?.GetValue<string>() ?? message;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // not our error shape: keep the status as the message
        }

        // The kind depends on the status alone, not on the code. Exact statuses come before the
        // range, so 404 is NotFound while 422 or 429 falls to InvalidArgument; 500 and an
        // unfollowed 302 are Server.
        var kind = status switch
        {
            401 => BackendErrorKind.Unauthenticated,
            403 => BackendErrorKind.PermissionDenied,
            404 => BackendErrorKind.NotFound,
            409 => BackendErrorKind.Conflict,
            413 => BackendErrorKind.TooLarge,
            >= 400 and < 500 => BackendErrorKind.InvalidArgument,
            _ => BackendErrorKind.Server,
        };
        return new BackendException(kind, code, message, status);
    }

    private static JsonNode? ParseOrThrow(string text, int status)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            // Keeps the success status, so a Server error can carry 200.
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The server sent unreadable JSON", status, e);
        }
    }

    public void Dispose() => _http.Dispose();
}
