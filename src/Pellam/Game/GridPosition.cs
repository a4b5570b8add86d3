using System.Numerics;
using Engine;

namespace Pellam.Game;

/// <summary>
/// A board object's cell (the head, a tail segment, the food). Setting the row or the column moves
/// the object on the board to x = column × <see cref="UnitsPerCell"/>, y = row × <see cref="UnitsPerCell"/>,
/// so rows grow upward on screen.
/// </summary>
public sealed class GridPosition : Behaviour
{
    public const float UnitsPerCell = 10;

    private int _row;
    private int _col;

    public int Row
    {
        get => _row;
        set
        {
            _row = value;
            UpdatePosition();
        }
    }

    public int Col
    {
        get => _col;
        set
        {
            _col = value;
            UpdatePosition();
        }
    }

    public bool IsOn(int row, int col) => _row == row && _col == col;

    public bool SameCell(GridPosition other) => _row == other._row && _col == other._col;

    private void UpdatePosition()
    {
        var z = Transform.LocalPosition.Z;
        if (Transform is Engine.UI.RectTransform rect)
            rect.AnchoredPosition = new Vector2(_col * UnitsPerCell, _row * UnitsPerCell);
        else
            Transform.LocalPosition = new Vector3(_col * UnitsPerCell, _row * UnitsPerCell, z);
    }
}
