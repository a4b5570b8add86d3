namespace Orvane.Tournament;

using System.Text.Json;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;

/// <summary>
/// Starts and finishes server-side rounds on the main API, waiting out a cooldown the server
/// asks for (at most five requests per start). Offered to a host game; the league rounds reuse
/// its answer types.
/// </summary>
public sealed partial class RoundService
{
    public const string StartRoundPath = "/v0/user/round/start";
    public const string FinishRoundPath = "/v0/user/round/finish";
    public const string AttemptsExceededMessage = "Could not start a new round - number of attempts exceeded";
    public const string StartFailedMessage = "Could not start a new round: ";

    private const int MaxAttempts = 5;
    private static readonly JsonSerializerOptions AnswerJson = new() { PropertyNameCaseInsensitive = false };

    private readonly AuthControl _authControl;
    private readonly RequestDispatcher _requestDispatcher;
    private readonly WorksInProgress _worksInProgress;
    private readonly OrvaneConfig _config;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly CloudTournament _cloudTournament;
    private readonly ServiceEndpoints _endpoints;

    public RoundService(AuthControl authControl, RequestDispatcher requestDispatcher, WorksInProgress worksInProgress, OrvaneConfig config,
        IFatalErrorController fatalErrorController, CloudTournament cloudTournament, ServiceEndpoints endpoints)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _worksInProgress = worksInProgress ?? throw new ArgumentNullException(nameof(worksInProgress));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    /// <summary>As <see cref="StartRound()"/>, but a failure is also shown in the fatal-error alert. <paramref name="gameType"/> is not sent.</summary>
    public async Task<StartRoundResponse> StartRound(string gameType)
    {
        try
        {
            return await StartRound();
        }
        catch (Exception e)
        {
            _fatalErrorController.ShowError(e.Message);
            throw;
        }
    }

    public async Task<StartRoundResponse> StartRound()
    {
        for (var attempts = 0; ; attempts++)
        {
            if (attempts >= MaxAttempts)
            {
                throw new InvalidOperationException(AttemptsExceededMessage);
            }

            var token = await GetBearerToken();
            var result = await Post(StartRoundPath, JsonSerializer.Serialize(new { gameId = _config.gameId, platformId = _config.playPlatformId }), token, 1);
            var answer = Parse<StartRoundResult>(result.DownloadedText);
            switch (answer?.msg)
            {
                case "Success":
                    return new StartRoundResponse(answer.data?.roundId ?? "", answer.data?.dealId ?? "", answer.data?.dealerUrl ?? "");
                case "Cooldown":
                    await RoundCooldown.Wait(_worksInProgress, answer.data?.cooldownSeconds ?? 0f);
                    break;
                default:
                    throw new InvalidOperationException(StartFailedMessage + answer?.msg);
            }
        }
    }

    public async Task FinishRound(string roundId, IReadOnlyList<string> moves)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var token = await GetBearerToken();
        var body = JsonSerializer.Serialize(new { gameId = _config.gameId, platformId = _config.playPlatformId, roundId, moves });
        var result = await Post(FinishRoundPath, body, token, 10);
        var answer = Parse<FinishRoundResponse>(result.DownloadedText);
        if (answer?.data is null)
        {
            throw new JsonException("The round finish answer has no data");
        }

        _cloudTournament.RefreshPlayerTickets(answer.data.totalPlayerTickets);
    }

    internal Task<string> GetBearerToken() => _authControl.FetchBearerToken(false);

    private Task<RequestDispatcher.RequestResult> Post(string path, string body, string token, int indicatorDelay) =>
        _requestDispatcher.Execute(new RequestDispatcher.Request("POST", _endpoints.MainApi(path))
        {
            Authorization = "Bearer " + token,
            JsonBody = body,
        }, null, string.Empty, indicatorDelay);

    private static T? Parse<T>(string text)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, AnswerJson);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
