using Engine;
using Engine.UI;
using Orvane.UI.Arcade.Sections;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

/// <summary>One jackpot of the draw: its position ("Jackpot", "2nd" …) and its sats.</summary>
public sealed class JackpotCell : Behaviour
{
    public Label? PositionLabel { get; set; }
    public Label? AmountLabel { get; set; }

    public void Setup(string position, long satsAmount)
    {
        if (PositionLabel is { } label)
            label.Text = position ?? "";
        if (AmountLabel is { } amount)
            amount.Text = PrizeCell.SatsAmountText(satsAmount);
    }

    /// <summary>The template: the prize list's line shape.</summary>
    public static JackpotCell Create(Transform parent)
    {
        var (root, position, amount) = PrizeCell.TwoColumnCell(parent, "JackpotCell");
        position.FontStyle = Engine.UI.Text.FontStyle.Bold;
        return root.AddComponent<JackpotCell>(c =>
        {
            c.PositionLabel = position;
            c.AmountLabel = amount;
        });
    }
}
