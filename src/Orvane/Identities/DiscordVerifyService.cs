using System.Globalization;
using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Reactive;

namespace Orvane.Identities;

/// <summary>
/// Gets a one-time Discord connection code from the main API for the verification panel. An
/// answer whose body status is not 200, or that carries no code, is logged as an error and leaves
/// the code empty. Main thread only.
/// </summary>
public sealed class DiscordVerifyService
{
    public const string GenerateCodePath = "/v0/user/discord/generate-code";

    private readonly AuthorisedRequests _requests;
    private readonly OrvaneConfig _config;
    private readonly ServiceEndpoints _endpoints;
    private readonly Variable<string> _verificationCode = new(string.Empty);

    /// <param name="fetchBearerToken">The authentication control's bearer token (true forces a refresh).</param>
    public DiscordVerifyService(Func<bool, Task<string>> fetchBearerToken, RequestDispatcher requestDispatcher, OrvaneConfig config, ServiceEndpoints endpoints)
    {
        _requests = new AuthorisedRequests(fetchBearerToken, requestDispatcher);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    public IReadableData<string> VerificationCode => _verificationCode;

    public Reactive.IObservable<bool> HasVerificationCode => _verificationCode.Map(code => !string.IsNullOrEmpty(code));

    public void ClearVerificationCode() => _verificationCode.Value = string.Empty;

    public async Task<GenerateVerificationResponse> GenerateVerificationCode()
    {
        ClearVerificationCode();
        var response = await GenerateCode();
        if (response.status == 200 && response.data is { connectionCode: { Length: > 0 } code })
        {
            _verificationCode.Value = code;
        }
        else
        {
            TLog.Error(string.Format(CultureInfo.InvariantCulture, "There has been an error generating the verification code, status: {0}, message: {1}", response.status, response.msg));
        }
        return response;
    }

    public async Task<GenerateVerificationResponse> GenerateCode()
    {
        var result = await _requests.Execute("POST", _endpoints.MainApi(GenerateCodePath),
            new JsonObject { ["gameId"] = _config.gameId, ["platformId"] = _config.playPlatformId });
        return AuthorisedRequests.ReadAnswer<GenerateVerificationResponse>(result, "Discord code");
    }

    public sealed record GenerateVerificationResponse(GenerateVerificationResponseData? data, string? msg, long status);

    public sealed record GenerateVerificationResponseData(string? connectionCode, string? verificationMessage);
}
