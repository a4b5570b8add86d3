using Engine;

namespace Pellam.Game;

/// <summary>
/// The round's counters: score, level and tickets (those kept, and all those earned, shown or
/// not). The shown score eases toward the score on the engine's fixed step.
/// </summary>
public sealed class ScoreController : Behaviour
{
    public const int RemainingTicketLifeScorePerSecond = 10;
    public const int MaxExtraTickets = 500;

    public int Score { get; private set; }
    public float DisplayScore { get; private set; }
    public int Level { get; private set; } = 1;
    public int Tickets { get; private set; }
    public int TotalTickets { get; private set; }

    public PellamController Head { get; set; } = null!;
    public UIController GameScreen { get; set; } = null!;
    public GameCloudSave CloudSave { get; set; } = null!;

    protected override void Start()
    {
        Score = 0;
        DisplayScore = 0;
        TotalTickets = 0;
        Level = 1;
        Tickets = 0;
    }

    /// <summary>An eat: 10 plus 10 a second the ticket still shows, one level up, and a faster tick at every tenth level.</summary>
    public void IncrementScore(float timeToHideTicket)
    {
        Score += 10 + (int)(timeToHideTicket * RemainingTicketLifeScorePerSecond);
        Level += 1;
        if (Level % 10 == 0)
            Head.IncreaseSpeed();
        GameScreen.UpdateLevel();
    }

    /// <summary>The tickets of an eat at the level just reached: all count toward the total, and toward the kept ones while the ticket showed.</summary>
    public void OnEatRat(bool ticketVisible)
    {
        var n = Level % 10 != 0 ? 1 : Math.Min(Level, MaxExtraTickets) + 1;
        TotalTickets += n;
        if (ticketVisible)
            Tickets += n;
    }

    /// <summary>The extra tickets of a food eaten on reaching <paramref name="level"/>.</summary>
    public static int GetExtraTickets(int level) => level % 10 != 0 ? 0 : Math.Min(level, MaxExtraTickets);

    public void GiveMaxPossibleTickets() => Tickets = TotalTickets;

    /// <summary>Raises the cloud best score when this round beat it.</summary>
    public void UpdateBestScoreIfNeeded()
    {
        if (CloudSave.BestScore < Score)
            CloudSave.BestScore = Score;
    }

    protected override void FixedUpdate() => DisplayScore = DisplayScore * 0.95f + Score * 0.05f;
}
