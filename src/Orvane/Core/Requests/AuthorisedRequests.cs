namespace Orvane.Core.Requests;

using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The one way the SDK sends a request that carries the player's ID token to the maker's REST
/// services, and reads what comes back. The token is asked of the token source before every
/// attempt ("Bearer " + token), so a request parked until Retry never goes out with the token of
/// its first try, and asked once more, forcibly refreshed, after a 401. Each service builds its
/// own from the collaborators it is given. Main thread.
/// </summary>
public sealed class AuthorisedRequests
{
    private static readonly JsonSerializerOptions AnswerJson = new() { PropertyNameCaseInsensitive = false };

    private readonly Func<bool, Task<string>> _fetchBearerToken;
    private readonly RequestDispatcher _dispatcher;

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    public AuthorisedRequests(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher dispatcher)
    {
        _fetchBearerToken = fetchBearerToken ?? throw new ArgumentNullException(nameof(fetchBearerToken));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    /// <summary>
    /// A request that goes with <paramref name="givenToken"/> on its first attempt: a caller that
    /// fetched the token once for several calls. Later attempts ask the token source, as every
    /// other request does.
    /// </summary>
    public RequestDispatcher.Request Build(string method, string uri, JsonNode? body = null, string? givenToken = null, int? timeoutSeconds = null)
    {
        var provider = _fetchBearerToken;
        if (givenToken is not null)
        {
            var first = true;
            provider = forceRefresh =>
            {
                // after a 401 the given token is the one refused: the source refreshes it
                if (!first || forceRefresh)
                    return _fetchBearerToken(forceRefresh);
                first = false;
                return Task.FromResult(givenToken);
            };
        }

        return new RequestDispatcher.Request(method, uri)
        {
            BearerTokenProvider = provider,
            JsonBody = body?.ToJsonString(),
            Timeout = timeoutSeconds,
        };
    }

    /// <summary>Sent with offline retry (<see cref="RequestDispatcher.Execute"/>).</summary>
    public Task<RequestDispatcher.RequestResult> Execute(string method, string uri, JsonNode? body = null, int indicatorDelay = 1,
        Func<long, bool>? allowResponseCode = null, string? givenToken = null, string workLabel = "") =>
        _dispatcher.Execute(Build(method, uri, body, givenToken), allowResponseCode, workLabel, indicatorDelay);

    /// <summary>One attempt, no retry, no visible work item (<see cref="RequestDispatcher.ExecuteSilently"/>).</summary>
    public Task<RequestDispatcher.RequestResult> ExecuteSilently(string method, string uri, JsonNode? body = null,
        Func<long, bool>? allowResponseCode = null, int? timeoutSeconds = null) =>
        _dispatcher.ExecuteSilently(Build(method, uri, body, timeoutSeconds: timeoutSeconds), allowResponseCode);

    /// <summary>
    /// The answer read as <typeparamref name="T"/> (members under their own names, case-sensitive);
    /// an answer that is not JSON fails with <see cref="JsonException"/>, and so does an empty one
    /// ("The <paramref name="what"/> answer is empty").
    /// </summary>
    public static T ReadAnswer<T>(RequestDispatcher.RequestResult result, string what)
        where T : class
    {
        return JsonSerializer.Deserialize<T>(result.DownloadedText, AnswerJson)
            ?? throw new JsonException("The " + what + " answer is empty");
    }

    /// <summary>As <see cref="ReadAnswer{T}"/>, but none for an answer that is not JSON or is empty.</summary>
    public static T? TryReadAnswer<T>(RequestDispatcher.RequestResult result)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(result.DownloadedText, AnswerJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The <c>data</c> of a {"data": …} answer; an unreadable answer, or one without <c>data</c>
    /// (or with null), fails with <see cref="FormatException"/>.
    /// </summary>
    public static JsonNode ReadData(RequestDispatcher.RequestResult result)
    {
        JsonObject answer;
        try
        {
            answer = JsonNode.Parse(result.DownloadedText) as JsonObject ?? throw new FormatException("The answer is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new FormatException("The answer is not JSON: " + e.Message, e);
        }

        return answer["data"] ?? throw new FormatException("The answer has no data");
    }
}
