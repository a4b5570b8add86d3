using Orvane.Tournament;

namespace Pellam.Game;

/// <summary>
/// The game's record of a round for the score service: the tickets it earned and its score. The
/// service sends it whole as <c>{"score":s,"tickets":t}</c>: the public field first, then the property.
/// </summary>
public sealed record PellamScoreData : ScoreService.IScoreData
{
    public PellamScoreData(int tickets, int score)
    {
        this.tickets = tickets;
        this.score = score;
    }

    // the wire names are the record's own member names
#pragma warning disable IDE1006
    public int score;

    public int tickets { get; set; }
#pragma warning restore IDE1006
}
