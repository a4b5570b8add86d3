/*
 * Starts and finishes rounds by posting JSON built from the configuration's game and platform ids,
 * with requests authorised by AuthControl's bearer token. A start returns the round, deal and
 * dealer details to the caller; the service stores no current round, so the caller must keep the
 * RoundId and hand it to FinishRound with the moves. Finishing passes the returned ticket total to
 * CloudTournament. Failures reach the caller as exceptions.
 */
namespace Orvane.Tournament;

using System.Text.Json.Nodes;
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

    private readonly AuthControl _authControl;
    private readonly RoundRequests _rounds;
    private readonly OrvaneConfig _config;
    private readonly IFatalErrorController _fatalErrorController;
    private readonly CloudTournament _cloudTournament;
    private readonly ServiceEndpoints _endpoints;

    public RoundService(AuthControl authControl, RequestDispatcher requestDispatcher, WorksInProgress worksInProgress, OrvaneConfig config,
        IFatalErrorController fatalErrorController, CloudTournament cloudTournament, ServiceEndpoints endpoints)
    {
        _authControl = authControl ?? throw new ArgumentNullException(nameof(authControl));
        // The token method is passed as a delegate, so constructing the service fetches no token.
        // _authControl must be assigned and null-checked before this line.
        _rounds = new RoundRequests(new AuthorisedRequests(_authControl.FetchBearerToken, requestDispatcher), worksInProgress);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _fatalErrorController = fatalErrorController ?? throw new ArgumentNullException(nameof(fatalErrorController));
        _cloudTournament = cloudTournament ?? throw new ArgumentNullException(nameof(cloudTournament));
        _endpoints = endpoints ?? throw new ArgumentNullException(nameof(endpoints));
    }

    /// <summary>As <see cref="StartRound()"/>, but a failure is also shown in the fatal-error alert. <paramref name="gameType"/> is not sent.</summary>
    public async Task<StartRoundResponse> StartRound(string gameType)
    {
        // Awaiting inside the try is what lets failures of the request itself reach the catch;
        // returning the task directly would bypass it.
        try
        {
            return await StartRound();
        }
        catch (Exception e)
        {
            _fatalErrorController.ShowError(e.Message);
            // Rethrown after the alert, so the caller still sees the failure and gets no round.
            throw;
        }
    }

    public Task<StartRoundResponse> StartRound() =>
        _rounds.StartAsync(_endpoints.MainApi(StartRoundPath), new JsonObject { ["gameId"] = _config.gameId, ["platformId"] = _config.playPlatformId }, StartFailedMessage);

    public async Task FinishRound(string roundId, IReadOnlyList<string> moves)
    {
        // An empty list is accepted and sent as an empty array; a null one fails before any
        // request.
        ArgumentNullException.ThrowIfNull(moves);
        var body = new JsonObject
        {
            ["gameId"] = _config.gameId,
            ["platformId"] = _config.playPlatformId,
            ["roundId"] = roundId,
            ["moves"] = new JsonArray([.. moves.Select(m => (JsonNode?)m)]),
        };
        // The total is applied only after the request succeeds, so a failed finish leaves the
        // ticket count untouched.
        _cloudTournament.RefreshPlayerTickets(await _rounds.FinishAsync(_endpoints.MainApi(FinishRoundPath), body, "round finish"));
    }

    internal Task<string> GetBearerToken() => _authControl.FetchBearerToken(false);
}
