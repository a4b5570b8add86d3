namespace Orvane.Tournament;

using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Core;
using Orvane.Core.Requests;

/// <summary>
/// The one path of a server-side round, for the draw's rounds on the main API and the league's
/// rounds on the league service: a start that waits out each cooldown the server asks for (at
/// most <see cref="MaxStartRequests"/> requests), and a finish that yields the player's tickets.
/// Each caller gives its own address, body and failure text.
/// </summary>
internal sealed class RoundRequests
{
    public const int MaxStartRequests = 5;

    /// <summary>Seconds before the busy indicator may show for a finish.</summary>
    public const int FinishIndicatorDelay = 10;

    private readonly AuthorisedRequests _requests;
    private readonly WorksInProgress _worksInProgress;

    public RoundRequests(AuthorisedRequests requests, WorksInProgress worksInProgress)
    {
        _requests = requests ?? throw new ArgumentNullException(nameof(requests));
        _worksInProgress = worksInProgress ?? throw new ArgumentNullException(nameof(worksInProgress));
    }

    /// <summary>
    /// The round of the first "Success"; after a "Cooldown" the wait, then the next request.
    /// Fails with <see cref="RoundService.AttemptsExceededMessage"/> after the fifth cooldown's
    /// wait, and with <paramref name="failedMessage"/> + the answer's msg on any other answer
    /// (one that is no JSON, or has no msg, included).
    /// </summary>
    public async Task<RoundService.StartRoundResponse> StartAsync(string uri, JsonObject body, string failedMessage)
    {
        for (var requests = 0; ; requests++)
        {
            if (requests >= MaxStartRequests)
                throw new InvalidOperationException(RoundService.AttemptsExceededMessage);
            var result = await _requests.Execute("POST", uri, body);
            var answer = AuthorisedRequests.TryReadAnswer<RoundService.StartRoundResult>(result);
            switch (answer?.msg)
            {
                case "Success":
                    return new RoundService.StartRoundResponse(answer.data?.roundId ?? "", answer.data?.dealId ?? "", answer.data?.dealerUrl ?? "");
                case "Cooldown":
                    await RoundCooldown.Wait(_worksInProgress, answer.data?.cooldownSeconds ?? 0f);
                    break;
                default:
                    throw new InvalidOperationException(failedMessage + answer?.msg);
            }
        }
    }

    /// <summary>The player's tickets of the finish's answer; an answer without data fails with <see cref="JsonException"/>.</summary>
    public async Task<int> FinishAsync(string uri, JsonObject body, string what)
    {
        var result = await _requests.Execute("POST", uri, body, FinishIndicatorDelay);
        return AuthorisedRequests.TryReadAnswer<RoundService.FinishRoundResponse>(result)?.data?.totalPlayerTickets
            ?? throw new JsonException("The " + what + " answer has no data");
    }
}
