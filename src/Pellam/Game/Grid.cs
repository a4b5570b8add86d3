namespace Pellam.Game;

/// <summary>The board's size. Rows count from the bottom (0 to 25), columns from the left (0 to 28).</summary>
public static class Grid
{
    public const int Rows = 26;
    public const int Cols = 29;

    public static bool Contains(int row, int col) => row >= 0 && row < Rows && col >= 0 && col < Cols;
}
