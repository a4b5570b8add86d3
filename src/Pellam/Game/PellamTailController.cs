using Engine;

namespace Pellam.Game;

/// <summary>
/// The chain's tail: its segments in order (index 0 is the tail end, the last one is next to the
/// head), how they follow the head, growth, the self-hit test and the placement of the food.
/// </summary>
public sealed class PellamTailController : Behaviour
{
    public const int MaxTailSize = 200;

    private readonly List<GridPosition> _listTail = new(MaxTailSize);
    private bool[,] _grid = new bool[0, 0];

    /// <summary>Where new segments are placed.</summary>
    public Transform BoardTransform { get; set; } = null!;

    /// <summary>Builds one tail segment (an object with a <see cref="GridPosition"/>) under the board.</summary>
    public Func<Transform, GridPosition> TailTemplate { get; set; } = null!;

    public GridPosition Head { get; set; } = null!;
    public GridPosition Rat { get; set; } = null!;
    public Ticket Ticket { get; set; } = null!;
    public ScoreController Score { get; set; } = null!;

    /// <summary>The game's uniform random source.</summary>
    public Random Random { get; set; } = null!;

    public IReadOnlyList<GridPosition> ListTail => _listTail;

    protected override void Awake() => _grid = new bool[Grid.Rows, Grid.Cols];

    /// <summary>Adds a segment on the cell of the segment next to the head (or on the head's cell), up to <see cref="MaxTailSize"/>.</summary>
    public void InstantiateExtraTail()
    {
        if (_listTail.Count >= MaxTailSize)
            return;
        var segment = Runtime.Instantiate(TailTemplate, BoardTransform);
        var on = _listTail.Count > 0 ? _listTail[^1] : Head;
        segment.Row = on.Row;
        segment.Col = on.Col;
        _listTail.Add(segment);
    }

    /// <summary>After the head moved from (<paramref name="lastRow"/>, <paramref name="lastCol"/>): each segment steps into the cell its leader left, unless it is still next to its leader.</summary>
    public void TailFollowPellam(int lastRow, int lastCol, GridPosition currentPosition)
    {
        var leaderRow = currentPosition.Row;
        var leaderCol = currentPosition.Col;
        for (var i = _listTail.Count - 1; i >= 0; i--)
        {
            var segment = _listTail[i];
            int r = segment.Row, c = segment.Col;
            if (Math.Abs(r - leaderRow) + Math.Abs(c - leaderCol) > 1)
            {
                segment.Row = lastRow;
                segment.Col = lastCol;
            }
            lastRow = r;
            lastCol = c;
            leaderRow = segment.Row;
            leaderCol = segment.Col;
        }
    }

    /// <summary>Whether moving the head to (<paramref name="rowNextFrame"/>, <paramref name="colNextFrame"/>) runs into the tail, tested before anything moves.</summary>
    public bool WillHitInNextFrame(int rowNextFrame, int colNextFrame, GridPosition headPosition)
    {
        var growing = _listTail.Count > 0 && _listTail[^1].SameCell(headPosition);
        for (var i = 1; !growing && i < _listTail.Count; i++)
            growing = _listTail[i].SameCell(_listTail[i - 1]);
        for (var i = 0; i < _listTail.Count; i++)
        {
            if (!_listTail[i].IsOn(rowNextFrame, colNextFrame))
                continue;
            // a tail that is not growing leaves its end cell in this very tick
            return i != 0 || growing;
        }
        return false;
    }

    /// <summary>Places the food on a uniformly drawn free cell (never on the chain) and re-arms its ticket; with no free cell nothing moves.</summary>
    public void SpawnRat()
    {
        Array.Clear(_grid);
        _grid[Head.Row, Head.Col] = true;
        foreach (var segment in _listTail)
            _grid[segment.Row, segment.Col] = true;
        var free = Grid.Rows * Grid.Cols;
        foreach (var taken in _grid)
            if (taken)
                free--;
        if (free == 0)
            return;
        var r = Random.Next(0, free);
        for (var row = 0; row < Grid.Rows; row++)
        {
            for (var col = 0; col < Grid.Cols; col++)
            {
                if (_grid[row, col] || r-- > 0)
                    continue;
                Rat.Row = row;
                Rat.Col = col;
                Ticket.OnSpawnRat(ScoreController.GetExtraTickets(Score.Level + 1));
                return;
            }
        }
    }
}
