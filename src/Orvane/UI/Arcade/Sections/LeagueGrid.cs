namespace Orvane.UI.Arcade.Sections;

using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.League;
using Orvane.UI.Widgets;

/// <summary>
/// A member's nine attempt marks in a row, in three groups of three (the day's periods): a green
/// block for a posted score, a pink dot for a missed attempt, a white dot for one still available.
/// Anything but nine states shows the grey default dots.
/// </summary>
public sealed class LeagueGrid : Behaviour
{
    public const int Marks = 9;
    public const float DotSize = 6f;
    public const float BlockSize = 10f;

    private readonly List<Image> _gridImages = [];

    public IReadOnlyList<Image> GridImages => _gridImages;

    public void SetData(List<DailyGroupAttempt.AttemptState>? gridStates)
    {
        if (gridStates is null || gridStates.Count != _gridImages.Count)
        {
            SetDefaults();
            return;
        }
        for (var i = 0; i < _gridImages.Count; i++)
        {
            switch (gridStates[i])
            {
                case DailyGroupAttempt.AttemptState.ScorePosted:
                    Mark(_gridImages[i], block: true, Swatch.Green);
                    break;
                case DailyGroupAttempt.AttemptState.Missed:
                    Mark(_gridImages[i], block: false, Swatch.Pink);
                    break;
                default:
                    Mark(_gridImages[i], block: false, Swatch.White);
                    break;
            }
        }
    }

    public void SetDefaults()
    {
        foreach (var image in _gridImages)
            Mark(image, block: false, Swatch.Black60);
    }

    /// <summary>Whether mark <paramref name="index"/> shows the block (a posted score) rather than a dot.</summary>
    public bool IsBlock(int index) => _gridImages[index].RectTransform.SizeDelta.X >= BlockSize;

    private static void Mark(Image image, bool block, Color color)
    {
        var size = block ? BlockSize : DotSize;
        image.RectTransform.SizeDelta = new Vector2(size, size);
        image.CornerRadius = block ? 2f : size / 2f;
        image.Color = color;
    }

    /// <summary>The template: nine marks in cells of 10, 2 apart, with 8 between the periods.</summary>
    public static LeagueGrid Create(Transform parent)
    {
        const float cell = BlockSize;
        var go = ViewKit.Row(parent, "LeagueGrid", 8).With<LayoutElement>(e =>
        {
            e.MinWidth = 3 * (3 * cell + 2 * 2) + 2 * 8;
            e.PreferredWidth = e.MinWidth;
            e.MinHeight = cell;
        });
        var grid = go.AddComponent<LeagueGrid>();
        for (var period = 0; period < 3; period++)
        {
            var group = go.Transform.Child("Period" + (period + 1));
            group.RectTransform.SizeDelta = new Vector2(3 * cell + 2 * 2, cell);
            for (var i = 0; i < 3; i++)
            {
                var slot = group.Transform.Child("Slot" + (i + 1));
                slot.RectTransform.PlaceTopLeft(new Vector2(i * (cell + 2), 0), new Vector2(cell, cell));
                var mark = slot.Transform.Child("Mark").With<Image>(m => m.RaycastTarget = false);
                mark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(DotSize, DotSize));
                grid._gridImages.Add(mark.GetComponent<Image>()!);
            }
        }
        grid.SetDefaults();
        return grid;
    }
}
