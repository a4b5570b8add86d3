using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.UI;
using Orvane.UI.Widgets;

namespace Pellam.Game;

/// <summary>
/// The counters above the board, which the game screen writes: the round's score, the best score,
/// the level and the round's tickets in a pill.
/// </summary>
public sealed record GameCounters(Label Score, Label BestScore, Label Level, Label Tickets)
{
    public const float Height = 104;

    /// <summary>The ticket pill's value keeps this width, so a count that grows does not move it.</summary>
    private const float TicketsWidth = 64;

    /// <summary>Builds the counters under <paramref name="parent"/>, <paramref name="top"/> pixels down, across the screen.</summary>
    public static GameCounters Create(Transform parent, float top)
    {
        var hud = parent.Child("Hud");
        hud.RectTransform.PlaceTopLeft(new Vector2(0, top), new Vector2(GameScene.ScreenWidth, Height));
        var t = hud.Transform;
        var score = Counter(t, "Score", "SCORE", "000", GameScene.Edge, 140, TextRole.Display);
        var best = Counter(t, "BestScore", "BEST", "000", GameScene.Edge + 140, 90, TextRole.Title);
        var level = Counter(t, "Level", "LEVEL", "001", GameScene.Edge + 230, 90, TextRole.Title);

        var pill = t.Child("TicketsPill").With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.PillHeight / 2;
            i.RaycastTarget = false;
        });
        pill.RectTransform.PlaceTopLeft(new Vector2(GameScene.Edge, 68), new Vector2(132, ViewKit.PillHeight));
        var icon = pill.Transform.Child("Icon").With<Image>(i =>
        {
            i.Color = GameScene.TicketColor;
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        icon.RectTransform.PlaceTopLeft(new Vector2(10, (ViewKit.PillHeight - 14) / 2), new Vector2(ViewKit.PillIconSize, 14));
        var tickets = UiBuilder.Text(pill.Transform, "Tickets", "0", new(38, 0), new(TicketsWidth + 26, ViewKit.PillHeight),
            ViewKit.FontSize(TextRole.Heading), Swatch.White, FontStyle.Bold, TextAnchor.MiddleLeft);
        return new GameCounters(score, best, level, tickets);
    }

    private static Label Counter(Transform hud, string name, string caption, string zero, float left, float width, TextRole role)
    {
        UiBuilder.Text(hud, name + "Caption", caption, new(left, 8), new(width, 18), ViewKit.FontSize(TextRole.Caption), Swatch.White40);
        var size = ViewKit.FontSize(role);
        // the big score sits a little higher: its digits are taller
        var y = role == TextRole.Display ? 26 : 30;
        return UiBuilder.Text(hud, name, zero, new(left, y), new(width, size + 8), size, Swatch.White, ViewKit.Weight(role));
    }
}
