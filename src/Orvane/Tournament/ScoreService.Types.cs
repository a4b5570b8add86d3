namespace Orvane.Tournament;

public sealed partial class ScoreService
{
    /// <summary>A game's record of one round; the service reads only its tickets and sends the record whole.</summary>
    public interface IScoreData
    {
        int tickets { get; set; }
    }

    /// <summary>The request body: the game, the platform and the one sealed record.</summary>
    public readonly record struct SubmitScoreBody(string gameId, string platformId, IReadOnlyList<string> data);

    public sealed class SubmitScoreResponse
    {
        public SubmitScoreResponseData? data { get; set; }
    }

    public sealed class SubmitScoreResponseData
    {
        /// <summary>The player's tickets in the draw after the submission; none when the answer carries no total.</summary>
        public int? totalPlayerTickets { get; set; }
    }
}
