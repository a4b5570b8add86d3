using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Analytics;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Platform.Links;

namespace Orvane.Referrals;

/// <summary>
/// The player's own referral link, and the referral links that opened the app: a link's code is
/// kept on the device and claimed on the server in the next start-up. Only links whose host is
/// the referral domain or one of its subdomains count, and only codes of plain characters are
/// kept. The claim never fails the start-up: a failure is logged and reported. Main thread only.
/// </summary>
public sealed partial class ReferralService
{
    public const string GeneratePath = "/v0/user/referral/generate";
    public const string ClaimPath = "/v0/user/referral/claim";

    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly UserPrefs _userPrefs;
    private readonly ServiceEndpoints _endpoints;
    private readonly string _referralDomain;
    private IDynamicLinks? _links;

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    /// <param name="referralDomain">The maker's referral-link host (a setting).</param>
    public ReferralService(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher requestDispatcher, OrvaneConfig config, UserPrefs userPrefs, ServiceEndpoints endpoints, string referralDomain)
    {
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _userPrefs = userPrefs ?? throw new ArgumentNullException(nameof(userPrefs));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
        ArgumentException.ThrowIfNullOrEmpty(referralDomain);
        _referralDomain = referralDomain;
    }

    /// <summary>Follows the links the hosted backend receives, once.</summary>
    public void StartObservingDynamicLinks(IDynamicLinks links)
    {
        ArgumentNullException.ThrowIfNull(links);
        if (_links is not null)
            return;
        _links = links;
        links.DynamicLinkReceived += OnDynamicLinkReceived;
    }

    public void OnDynamicLinkReceived(object? sender, EventArgs e)
    {
        if (e is ReceivedDynamicLinkEventArgs received)
            HandleDynamicLink(received.ReceivedDynamicLink.Url);
    }

    public void HandleDynamicLink(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsReferralHost(url))
            return;
        var query = url.Query.StartsWith('?') ? url.Query[1..] : url.Query;
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in query.Split('&').Where(p => p.Contains('=', StringComparison.Ordinal)))
        {
            var parts = piece.Split('=');
            if (!parameters.TryAdd(parts[0], parts[1]))
                return;
        }

        var code = parameters.GetValueOrDefault("referralCode", "");
        var gameId = parameters.GetValueOrDefault("gameId", "");
        if (code.Length == 0 || gameId.Length == 0 || !PlainText().IsMatch(code) || !PlainText().IsMatch(gameId))
        {
            OrvaneAnalytics.ReportUnexpectedState("Invalid referral query parameters");
            return;
        }

        if (!string.Equals(gameId, _config.gameId, StringComparison.Ordinal))
            OrvaneAnalytics.ReportUnexpectedState("User trying to claim referral: " + code + ", from game: " + gameId + ", when in game: " + _config.gameId);
        _userPrefs.LastReferralCode = code;
    }

    public async Task<GenerateReferralResponse> GetOrGenerateReferralCode()
    {
        var result = await PostAsync(GeneratePath, new JsonObject { ["gameId"] = _config.gameId });
        return AuthorisedRequests.ReadAnswer<GenerateReferralResponse>(result, "referral");
    }

    /// <summary>Claims the stored code, if any. The code is cleared first, so a claim is never sent twice; any failure is logged and reported, never thrown.</summary>
    public async Task TryClaimingReferralCode()
    {
        var code = _userPrefs.LastReferralCode;
        if (string.IsNullOrEmpty(code))
            return;
        _userPrefs.LastReferralCode = "";
        try
        {
            TLog.Info("About to claim referralCode: " + code + ", from game: " + _config.gameId);
            var result = await PostAsync(ClaimPath, new JsonObject { ["referralCode"] = code, ["gameId"] = _config.gameId });
            TLog.Info("Result after claiming: " + result.DownloadedText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TLog.Error("Claiming the referral code failed: " + e.Message);
            OrvaneAnalytics.LogException(e);
        }
    }

    // the host itself or a subdomain of it; a look-alike that only contains the domain is not ours
    private bool IsReferralHost(Uri url) =>
        string.Equals(url.Host, _referralDomain, StringComparison.OrdinalIgnoreCase)
        || url.Host.EndsWith("." + _referralDomain, StringComparison.OrdinalIgnoreCase);

    private Task<RequestDispatcher.RequestResult> PostAsync(string path, JsonObject body) =>
        _requests.Execute("POST", _endpoints.MainApi(path), body);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}\\z")]
    private static partial Regex PlainText();

    public sealed record GenerateReferralResponse(GenerateReferralResponseData? data, string? msg, long status);

    public sealed record GenerateReferralResponseData(string referralUrl);
}
