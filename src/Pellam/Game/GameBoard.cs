using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>
/// The board the chain moves on, which the head, the tail and the ticket move their cells in: a
/// surface with faint grid lines, the tail's layer, the food with its ticket and the head. Its
/// cells are <see cref="GridPosition.UnitsPerCell"/> units, scaled to <see cref="GameScene.CellSize"/> pixels.
/// </summary>
public sealed record GameBoard(Transform Segments, GridPosition Head, GridPosition Rat, Image RatBody, RectTransform TicketSprite, Label TicketText)
{
    /// <summary>Screen pixels per board unit.</summary>
    public const float Scale = GameScene.CellSize / GridPosition.UnitsPerCell;

    /// <summary>The ticket pulses down to this share of its size while it carries extra tickets.</summary>
    private const float SmallestPulse = 0.9f;

    /// <summary>Builds the board under <paramref name="parent"/> at <paramref name="topLeft"/>.</summary>
    public static GameBoard Create(Transform parent, Vector2 topLeft)
    {
        var frame = parent.Child("BoardFrame").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = 4;
            i.RaycastTarget = false;
        });
        frame.RectTransform.PlaceTopLeft(topLeft, new Vector2(GameScene.BoardWidth, GameScene.BoardHeight));
        var board = frame.Transform.Child("Board");
        var boardRect = board.RectTransform;
        boardRect.AnchorMin = boardRect.AnchorMax = boardRect.Pivot = Vector2.Zero;
        boardRect.SizeDelta = new Vector2(Grid.Cols, Grid.Rows) * GridPosition.UnitsPerCell;
        boardRect.AnchoredPosition = Vector2.Zero;
        board.Transform.LocalScale = new Vector3(Scale, Scale, 1);
        for (var c = 1; c < Grid.Cols; c++)
            Line(board.Transform, "Column" + c, new Vector2(c * GridPosition.UnitsPerCell, 0), new Vector2(0.7f, Grid.Rows * GridPosition.UnitsPerCell));
        for (var r = 1; r < Grid.Rows; r++)
            Line(board.Transform, "Row" + r, new Vector2(0, r * GridPosition.UnitsPerCell), new Vector2(Grid.Cols * GridPosition.UnitsPerCell, 0.7f));

        var segments = board.Transform.Child("Tail");
        segments.RectTransform.Stretch();

        var rat = Cell(board.Transform, "Rat");
        var ratBody = Body(rat.Transform, "Body", Swatch.Pink, inset: 1.2f, radius: 3.8f);
        var ticketSprite = rat.Transform.Child("Ticket");
        ticketSprite.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(15, 10.5f));
        ticketSprite.With<Image>(i =>
        {
            i.Color = GameScene.TicketColor;
            i.CornerRadius = 2;
            i.RaycastTarget = false;
        });
        var stub = ticketSprite.Transform.Child("Stub").With<Image>(i =>
        {
            i.Color = Swatch.Orange;
            i.RaycastTarget = false;
        });
        stub.RectTransform.Place(new Vector2(0.7f, 0.5f), new Vector2(0.8f, 7.5f));
        // read on the scaled board: the least text size on the screen, even at the small end of its pulse
        var extraSize = MathF.Ceiling(ViewKit.FontSize(TextRole.Small) / (Scale * SmallestPulse));
        var extra = ticketSprite.Transform.Child("Extra").With<Label>(l =>
        {
            l.Text = "+0";
            l.FontSize = extraSize;
            l.FontStyle = FontStyle.Bold;
            l.Color = Swatch.White;
            l.Alignment = TextAnchor.MiddleCenter;
            l.HorizontalOverflow = HorizontalWrapMode.Overflow;
            l.RaycastTarget = false;
        });
        extra.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(40, extraSize * 1.25f), new Vector2(0, extraSize * 0.5f + 4));

        var head = Cell(board.Transform, "Head");
        Body(head.Transform, "Body", GameScene.HeadColor, inset: 0.4f, radius: 2.5f);
        return new GameBoard(segments.Transform, head, rat, ratBody, ticketSprite.RectTransform, extra.GetComponent<Label>()!);
    }

    /// <summary>The template of one tail segment, placed by the tail on the board's tail layer.</summary>
    public static GridPosition TailSegment(Transform parent)
    {
        var segment = Cell(parent, "Segment");
        Body(segment.Transform, "Body", Swatch.Green, inset: 0.6f, radius: 2f);
        return segment;
    }

    private static GridPosition Cell(Transform parent, string name)
    {
        var go = parent.Child(name);
        var rect = go.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(GridPosition.UnitsPerCell, GridPosition.UnitsPerCell);
        // off the board until placed
        rect.AnchoredPosition = new Vector2(-100, -100);
        return go.AddComponent<GridPosition>();
    }

    private static Image Body(Transform cell, string name, Color color, float inset, float radius)
    {
        var go = cell.Child(name).With<Image>(i =>
        {
            i.Color = color;
            i.CornerRadius = radius;
            i.RaycastTarget = false;
        });
        go.RectTransform.Stretch(inset, inset, inset, inset);
        return go.GetComponent<Image>()!;
    }

    private static void Line(Transform board, string name, Vector2 position, Vector2 size)
    {
        var go = board.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.WhiteTransparent10;
            i.RaycastTarget = false;
        });
        var rect = go.RectTransform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }
}
