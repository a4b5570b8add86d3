using System.Collections;
using Engine;
using Engine.Inputs;
using Engine.Routines;

namespace Pellam.Game;

/// <summary>
/// The chain's head: its move routine (one cell every tick while the round runs), the turn input
/// (arrow keys and the screen's buttons, at most one turn between two moves, never a reversal),
/// the end of the round at the board's edge or on the tail, and eating.
/// </summary>
public sealed class PellamController : Behaviour
{
    public const float InitialTick = 0.16f;
    public const float TickDecrease = 0.01f;
    public const float MinTick = 0.02f;
    public const int StartRow = 0;
    public const int StartCol = 14;

    private bool _moveLeft;
    private bool _moveRight;
    private bool _moveUp;
    private bool _moveDown;
    private float _tickTime;
    private int _moveXDirection;
    private int _moveYDirection;
    private bool _allowToMove;
    private WaitForSeconds? _wait;

    public GridPosition GridPosition { get; set; } = null!;
    public GridPosition Rat { get; set; } = null!;
    public Ticket Ticket { get; set; } = null!;
    public PellamTailController Tail { get; set; } = null!;
    public ScoreController Score { get; set; } = null!;
    public UIController GameScreen { get; set; } = null!;

    /// <summary>Plays the eat sound; none in a scene without sound.</summary>
    public SoundController? Sound { get; set; }

    /// <summary>Seconds between two moves.</summary>
    public float TickTime => _tickTime;

    /// <summary>The (column, row) step of the next move.</summary>
    public (int Col, int Row) Direction => (_moveXDirection, _moveYDirection);

    /// <summary>Whether the move routine has ended with the round.</summary>
    public bool HasEnded { get; private set; }

    protected override void Awake()
    {
        GridPosition.Row = StartRow;
        GridPosition.Col = StartCol;
    }

    /// <summary>
    /// Starts the move routine, then sets the direction up and the first tick. The routine's first
    /// step runs before that, with a fresh head's values: a move onto its own cell and no wait.
    /// </summary>
    public void StartGame()
    {
        StartCoroutine(PellamMove());
        _moveUp = true;
        _moveXDirection = 0;
        _moveYDirection = 1;
        _tickTime = InitialTick;
    }

    /// <summary>Shortens the tick by <see cref="TickDecrease"/>, down to <see cref="MinTick"/>.</summary>
    public void IncreaseSpeed() => _tickTime = MathF.Max(_tickTime - TickDecrease, MinTick);

    /// <summary>True when the move to (<paramref name="rowNextFrame"/>, <paramref name="colNextFrame"/>) leaves the board or hits the tail; the round then ends.</summary>
    public bool CheckGameOverInNextFrame(int rowNextFrame, int colNextFrame)
    {
        var hit = Tail.WillHitInNextFrame(rowNextFrame, colNextFrame, GridPosition);
        if (Grid.Contains(rowNextFrame, colNextFrame) && !hit)
            return false;
        Score.UpdateBestScoreIfNeeded();
        GameScreen.GameOver();
        return true;
    }

    /// <summary>After a move: eating when the head stands on the food.</summary>
    public void CheckRat()
    {
        if (!GridPosition.SameCell(Rat))
            return;
        Sound?.PellamEatSound();
        Score.IncrementScore(Ticket.TimeToHide);
        GameScreen.UpdateScore();
        Score.OnEatRat(Ticket.IsVisible);
        GameScreen.UpdateTickets();
        Tail.InstantiateExtraTail();
        Tail.SpawnRat();
    }

    protected override void Update()
    {
        if (!_allowToMove)
            return;
        var input = Input;
        if (input.GetKeyDown(KeyCode.LeftArrow) || GameScreen.PressedLeft)
            Turn(Turned.Left);
        else if (input.GetKeyDown(KeyCode.RightArrow) || GameScreen.PressedRight)
            Turn(Turned.Right);
        else if (input.GetKeyDown(KeyCode.UpArrow) || GameScreen.PressedUp)
            Turn(Turned.Up);
        else if (input.GetKeyDown(KeyCode.DownArrow) || GameScreen.PressedDown)
            Turn(Turned.Down);
    }

    private enum Turned { Left, Right, Up, Down }

    private void Turn(Turned turn)
    {
        var reverse = turn switch
        {
            Turned.Left => _moveRight,
            Turned.Right => _moveLeft,
            Turned.Up => _moveDown,
            _ => _moveUp,
        };
        // a reversal changes nothing, and its on-screen press stays pending
        if (reverse)
            return;
        (_moveXDirection, _moveYDirection) = turn switch
        {
            Turned.Left => (-1, 0),
            Turned.Right => (1, 0),
            Turned.Up => (0, 1),
            _ => (0, -1),
        };
        _moveLeft = turn == Turned.Left;
        _moveRight = turn == Turned.Right;
        _moveUp = turn == Turned.Up;
        _moveDown = turn == Turned.Down;
        _allowToMove = false;
        GameScreen.ClearPressed(turn switch
        {
            Turned.Left => UIController.Pressed.Left,
            Turned.Right => UIController.Pressed.Right,
            Turned.Up => UIController.Pressed.Up,
            _ => UIController.Pressed.Down,
        });
    }

    private IEnumerator PellamMove()
    {
        while (true)
        {
            while (!GameScreen.IsInGame)
                yield return null;
            var lastRow = GridPosition.Row;
            var lastCol = GridPosition.Col;
            var row = lastRow + _moveYDirection;
            var col = lastCol + _moveXDirection;
            if (CheckGameOverInNextFrame(row, col))
            {
                HasEnded = true;
                yield break;
            }
            GridPosition.Row = row;
            GridPosition.Col = col;
            _allowToMove = true;
            Tail.TailFollowPellam(lastRow, lastCol, GridPosition);
            CheckRat();
            // one wait object per tick length: no allocation per move
            if (_wait is null || _wait.Seconds != _tickTime)
                _wait = new WaitForSeconds(_tickTime);
            yield return _wait;
        }
    }
}
