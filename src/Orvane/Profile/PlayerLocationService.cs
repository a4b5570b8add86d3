namespace Orvane.Profile;

using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Core.Requests;

/// <summary>
/// Asks the location lookup service where the player is (from the request's address). The
/// lookup goes out as a plain request of its own, not through the dispatcher: no busy indicator,
/// no no-connection alert; only a lost connection is tried again, up to <see cref="MaxAttempts"/>
/// times. <see cref="GetPlayerLocation"/> never fails. Continuations resume on the caller's context.
/// </summary>
public sealed class PlayerLocationService : IDisposable
{
    public const int MaxAttempts = 3;

    private readonly Uri _lookupBaseUrl;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;

    /// <param name="lookupBaseUrl">The lookup service's base address (a setting).</param>
    /// <param name="handler">The HTTP stack; a fresh socket handler when none.</param>
    /// <param name="time">The clock of the waits between attempts; the system clock when none.</param>
    public PlayerLocationService(Uri lookupBaseUrl, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _lookupBaseUrl = lookupBaseUrl ?? throw new ArgumentNullException(nameof(lookupBaseUrl));
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _time = time ?? TimeProvider.System;
    }

    public string LookupUrl => _lookupBaseUrl.AbsoluteUri.TrimEnd('/') + "/getIP";

    /// <summary>The lookup's answer when it worked; none after any failure (reported or logged, never shown).</summary>
    public async Task<IpApiResult?> GetPlayerLocation(string authToken)
    {
        try
        {
            var result = await PerformFetch(authToken, LookupUrl, "GET");
            if (result is null)
            {
                OrvaneAnalytics.ReportUnexpectedState("IpApi failed");
                return null;
            }

            if (result.Data is { Status: "success" } data)
                return data;
            OrvaneAnalytics.ReportUnexpectedState("IpApi failed: " + result.Msg);
            return null;
        }
        catch (Exception e)
        {
            TLog.Error("Failed to read location: " + e.Message);
            OrvaneAnalytics.LogException(e);
            return null;
        }
    }

    /// <summary>Up to <see cref="MaxAttempts"/> requests: the answer when its status is 200, none for any other status or after the last lost connection.</summary>
    public async Task<CloudResult?> PerformFetch(string authToken, string url, string method)
    {
        var attempt = 0;
        while (attempt < MaxAttempts)
        {
            attempt++;
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", authToken);
            try
            {
                var result = await ExecuteEngineRequest(request);
                return result.Status == 200 ? result : null;
            }
            catch (NetworkException)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(GetDelayForAttempt(attempt)), _time);
            }
        }

        return null;
    }

    /// <summary>Sends one request: an error status fails with <see cref="HttpException"/>, a failed exchange with <see cref="NetworkException"/>.</summary>
    public async Task<CloudResult> ExecuteEngineRequest(HttpRequestMessage request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string text;
        int status;
        try
        {
            using var response = await _http.SendAsync(request);
            status = (int)response.StatusCode;
            text = await response.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (NetworkException.FromFailedExchange(e, CancellationToken.None) is { } failure)
        {
            throw failure;
        }

        if (status >= 400)
            throw new HttpException("Status code: " + status.ToString(CultureInfo.InvariantCulture));
        return CloudResult.Parse(text);
    }

    /// <summary>The wait after a failed attempt: 1 → 500 ms, 2 → 1000 ms, any other → 2000 ms.</summary>
    public static int GetDelayForAttempt(int attempt) => attempt switch
    {
        1 => 500,
        2 => 1000,
        _ => 2000,
    };

    public void Dispose() => _http.Dispose();

    /// <summary>The lookup service's envelope.</summary>
    public sealed class CloudResult
    {
        /// <summary>200 means success.</summary>
        public int Status { get; init; }

        public string Msg { get; init; } = "";

        public IpApiResult? Data { get; init; }

        internal static CloudResult Parse(string text)
        {
            JsonObject root;
            try
            {
                root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("The lookup answer is not a JSON object");
            }
            catch (JsonException e)
            {
                throw new FormatException("The lookup answer is not JSON: " + e.Message, e);
            }

            return new CloudResult
            {
                Status = root.OptionalInt("status", 0),
                Msg = root.OptionalString("msg", ""),
                Data = root.OptionalObject("data") is { } data ? IpApiResult.From(data) : null,
            };
        }
    }

    /// <summary>One lookup. Only the six place fields are sent on to the main API; the others stay on the device.</summary>
    public sealed class IpApiResult
    {
        public string Query { get; init; } = "";

        /// <summary>"success" when the lookup worked.</summary>
        public string Status { get; init; } = "";

        public string Message { get; init; } = "";

        public string Continent { get; init; } = "";

        public string ContinentCode { get; init; } = "";

        public string Country { get; init; } = "";

        public string CountryCode { get; init; } = "";

        public string Region { get; init; } = "";

        public string RegionName { get; init; } = "";

        internal static IpApiResult From(JsonObject data) => new()
        {
            Query = data.OptionalString("query", ""),
            Status = data.OptionalString("status", ""),
            Message = data.OptionalString("message", ""),
            Continent = data.OptionalString("continent", ""),
            ContinentCode = data.OptionalString("continentCode", ""),
            Country = data.OptionalString("country", ""),
            CountryCode = data.OptionalString("countryCode", ""),
            Region = data.OptionalString("region", ""),
            RegionName = data.OptionalString("regionName", ""),
        };
    }
}
