namespace Orvane.Core.Requests;

using System.Net.Http.Headers;
using System.Text;

/// <summary>
/// Sends every REST call of the SDK. A status below 400 is always an answer; a higher one is an
/// answer only when the caller's predicate accepts it, else an <see cref="HttpException"/>
/// (never retried); a failed exchange is a <see cref="NetworkException"/>, which
/// <see cref="Execute"/> retries through the <see cref="NoConnectionHandler"/>. A 401 to a request
/// that carries the player's token is sent once more with a token forcibly refreshed before it
/// fails. Each attempt registers its own work item. Continuations resume on the caller's context.
/// </summary>
public sealed partial class RequestDispatcher : IDisposable
{
    public const string IdempotencyKeyHeader = "Idempotency-Key";

    private const long Unauthorized = 401;

    /// <summary>The indicator delay of silent requests: the item never counts.</summary>
    public const int SilentIndicatorDelay = int.MaxValue;

    private readonly NoConnectionHandler _noConnectionHandler;
    private readonly WorksInProgress _worksInProgress;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;

    /// <param name="handler">The HTTP stack; a fresh socket handler when none.</param>
    /// <param name="time">The clock of the time-outs; the system clock when none.</param>
    public RequestDispatcher(
        NoConnectionHandler noConnectionHandler,
        WorksInProgress worksInProgress,
        HttpMessageHandler? handler = null,
        TimeProvider? time = null)
    {
        _noConnectionHandler = noConnectionHandler ?? throw new ArgumentNullException(nameof(noConnectionHandler));
        _worksInProgress = worksInProgress ?? throw new ArgumentNullException(nameof(worksInProgress));
        _time = time ?? TimeProvider.System;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Each attempt carries its own time-out on the injected clock.
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>200 to 299: the statuses of 400 or more are never inside it, so only statuses below 400 pass by default.</summary>
    public static bool DefaultStatusCheck(long statusCode) => statusCode is >= 200 and <= 299;

    /// <summary>Every status up to 400 is an answer: the services whose body carries its own status.</summary>
    public static bool AcceptsUpTo400(long statusCode) => statusCode is >= 200 and <= 400;

    /// <summary>
    /// Sends <paramref name="request"/> with offline retry: the result of the first attempt that
    /// got an answer. Parks until Retry when the connection stays away.
    /// </summary>
    /// <param name="allowResponseCode">Decides whether a status of 400 or more is still an answer; <see cref="DefaultStatusCheck"/> when none.</param>
    /// <param name="workLabel">Text beside the busy indicator.</param>
    /// <param name="showIndicatorDelay">Seconds before the indicator may show for an attempt.</param>
    public Task<RequestResult> Execute(
        Request request,
        Func<long, bool>? allowResponseCode = null,
        string workLabel = "",
        int showIndicatorDelay = 1)
    {
        ArgumentNullException.ThrowIfNull(request);
        return _noConnectionHandler.Execute(() => AttemptAsync(request, allowResponseCode, workLabel, showIndicatorDelay));
    }

    /// <summary>One attempt, no retry, no visible work item; every failure reaches the caller at once.</summary>
    public Task<RequestResult> ExecuteSilently(Request request, Func<long, bool>? allowResponseCode = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        return AttemptAsync(request, allowResponseCode, string.Empty, SilentIndicatorDelay);
    }

    public void Dispose() => _http.Dispose();

    private async Task<RequestResult> AttemptAsync(Request request, Func<long, bool>? allowResponseCode, string workLabel, int showIndicatorDelay)
    {
        var accepts = allowResponseCode ?? DefaultStatusCheck;
        var workId = Guid.NewGuid().ToString();
        _worksInProgress.OnWorkStart(workId, workLabel, showIndicatorDelay, blockInput: false);
        try
        {
            var forceRefresh = false;
            while (true)
            {
                using var message = await BuildAsync(request, forceRefresh);
                using var timeout = request.Timeout is { } seconds
                    ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0, seconds)), _time)
                    : new CancellationTokenSource();
                var (status, body) = await SendAsync(message, timeout.Token);
                if (status < 400 || accepts(status))
                {
                    return new RequestResult(status, body);
                }

                // a token the server no longer takes (revoked, or its clock moved past it): asked
                // anew once, refreshed whatever its own expiry says, before the request fails
                if (status == Unauthorized && request.BearerTokenProvider is not null && !forceRefresh)
                {
                    forceRefresh = true;
                    continue;
                }

                throw HttpException.ForStatus(status, message.Method.Method, message.RequestUri!);
            }
        }
        finally
        {
            _worksInProgress.OnWorkEnd(workId);
        }
    }

    private static async Task<HttpRequestMessage> BuildAsync(Request request, bool forceRefresh)
    {
        var message = new HttpRequestMessage(new HttpMethod(request.Method), WebAddress(request.Uri));
        try
        {
            var authorization = request.BearerTokenProvider is { } provider
                ? "Bearer " + await provider(forceRefresh)
                : request.Authorization;
            if (!string.IsNullOrEmpty(authorization))
            {
                message.Headers.TryAddWithoutValidation("Authorization", authorization);
            }

            if (!string.IsNullOrEmpty(request.XApiKey))
            {
                message.Headers.TryAddWithoutValidation("x-api-key", request.XApiKey);
            }

            if (!string.IsNullOrEmpty(request.IdempotencyKey))
            {
                message.Headers.TryAddWithoutValidation(IdempotencyKeyHeader, request.IdempotencyKey);
            }

            if (!string.IsNullOrEmpty(request.JsonBody))
            {
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.JsonBody));
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    // On Unix "/path" parses as a file address: only http and https go out, and a bad address is
    // the caller's mistake (never a network failure that would park for a Retry).
    private static Uri WebAddress(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException("Not a web address: " + (uri?.Scheme ?? "(unreadable)"), nameof(address));
        }

        return uri;
    }

    private async Task<(long Status, string Body)> SendAsync(HttpRequestMessage message, CancellationToken timeout)
    {
        try
        {
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout);
            var body = await ReadBodyAsync(response.Content, timeout);
            return ((long)response.StatusCode, body);
        }
        catch (Exception e) when (NetworkException.FromFailedExchange(e, timeout) is { } failure)
        {
            throw failure;
        }
    }

    // An answer whose content type names a charset this runtime does not know is as undecodable
    // as one with broken bytes.
    private static async Task<string> ReadBodyAsync(HttpContent content, CancellationToken timeout)
    {
        try
        {
            return await content.ReadAsStringAsync(timeout);
        }
        catch (InvalidOperationException e) when (e.InnerException is ArgumentException)
        {
            throw NetworkException.Undecodable(e);
        }
    }
}
