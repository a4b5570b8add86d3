using Engine;
using Engine.Inputs;
using Pellam.Game;
using Testing.Headless;

namespace Pellam.Tests.Game;

/// <summary>The game scene on a headless host at phone size, with a seeded random source and a recording SDK side.</summary>
internal sealed class GameRig : IDisposable
{
    public GameRig(int seed = 7, RecordingGameSdk? sdk = null)
    {
        Host = new HeadlessHost(450, 900, 160, random: new Random(seed));
        Sdk = sdk ?? new RecordingGameSdk();
        Session = new GameSession(Host.Runtime, Sdk);
        Host.Runtime.Scenes.Register(GameScene.Name, runtime => GameScene.Build(runtime, Session));
        Host.Runtime.Scenes.LoadScene(GameScene.Name);
        Host.Step();
    }

    /// <summary>A round that eats one food whose ticket never shows (a show time of 0), then runs into the top edge.</summary>
    public static GameRig RoundWithMissedTickets(RecordingGameSdk? sdk = null)
    {
        sdk ??= new RecordingGameSdk();
        sdk.Remote.TryAdd(Ticket.ShowDurationKey, 0);
        var rig = new GameRig(sdk: sdk);
        rig.Start();
        rig.PutRat(3, 14);
        rig.PlayUntilOver();
        return rig;
    }

    public HeadlessHost Host { get; }
    public RecordingGameSdk Sdk { get; }
    public GameSession Session { get; }

    public GameObject GameObject => Host.Runtime.Find("Game")!;
    public UIController Screen => GameObject.GetComponent<UIController>()!;
    public ScoreController Score => GameObject.GetComponent<ScoreController>()!;
    public PellamTailController Tail => GameObject.GetComponent<PellamTailController>()!;
    public PellamController Head => Host.Runtime.Find("Head", includeInactive: true)!.GetComponent<PellamController>()!;
    public GridPosition HeadCell => Head.GridPosition;
    public GridPosition Rat => Host.Runtime.Find("Rat", includeInactive: true)!.GetComponent<GridPosition>()!;
    public Ticket Ticket => Host.Runtime.Find("Ticket", includeInactive: true)!.GetComponent<Ticket>()!;

    /// <summary>Taps Play: the round starts (the first real move comes on the next frame).</summary>
    public void Start() => Host.Tap(Host.FindButtonLabelled("PLAY"));

    /// <summary>The head's cell and the tail's cells from the segment next to the head to the tail end.</summary>
    public List<(int Row, int Col)> Chain()
    {
        var cells = new List<(int, int)> { (HeadCell.Row, HeadCell.Col) };
        for (var i = Tail.ListTail.Count - 1; i >= 0; i--)
            cells.Add((Tail.ListTail[i].Row, Tail.ListTail[i].Col));
        return cells;
    }

    /// <summary>Steps frames until the head has made one more move (or the round ended).</summary>
    public int StepMove()
    {
        var (row, col) = (HeadCell.Row, HeadCell.Col);
        for (var frames = 1; frames < 600; frames++)
        {
            Host.Step();
            if (HeadCell.Row != row || HeadCell.Col != col || Head.HasEnded)
                return frames;
        }
        throw new TimeoutException("The head did not move.");
    }

    /// <summary>Places the food on a cell (away from its random spot).</summary>
    public void PutRat(int row, int col)
    {
        Rat.Row = row;
        Rat.Col = col;
    }

    public void Key(KeyCode key) => Host.PressKey(key);

    /// <summary>Steps until the round is over.</summary>
    public void PlayUntilOver() => Host.StepUntil(() => Screen.State == UIState.GameOver, 60);

    public void Dispose() => Host.Dispose();
}
