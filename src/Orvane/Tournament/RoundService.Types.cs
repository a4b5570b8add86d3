namespace Orvane.Tournament;

public sealed partial class RoundService
{
    /// <summary>A round start's answer as sent: "Success" with the round, or "Cooldown" with the seconds to wait.</summary>
    public sealed class StartRoundResult
    {
        public StartRoundResultData? data { get; set; }

        public string? msg { get; set; }
    }

    public sealed class StartRoundResultData
    {
        public string? dealId { get; set; }

        public string? dealerUrl { get; set; }

        public string? roundId { get; set; }

        public float cooldownSeconds { get; set; }
    }

    /// <summary>The round a start yields.</summary>
    public readonly record struct StartRoundResponse(string RoundId, string DealId, string DealerUrl);

    public sealed class FinishRoundResponse
    {
        public FinishRoundResponseData? data { get; set; }
    }

    public sealed class FinishRoundResponseData
    {
        public int totalPlayerTickets { get; set; }
    }
}
