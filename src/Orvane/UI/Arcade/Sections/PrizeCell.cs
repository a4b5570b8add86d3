namespace Orvane.UI.Arcade.Sections;

using System.Globalization;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Widgets;

/// <summary>One line of a prize list: how many prizes ("5 x") and the sats of each.</summary>
public sealed class PrizeCell : Behaviour
{
    public const string OneSatKey = "daily_draw_panel.one_sat";
    public const string SatsAmountKey = "daily_draw_panel.sats_amount";

    public Label? CountLabel { get; set; }
    public Label? AmountLabel { get; set; }

    public void Setup(long prizeCount, long prizeValue)
    {
        if (CountLabel is { } count)
            count.Text = string.Format(CultureInfo.CurrentCulture, "{0} x", prizeCount);
        if (AmountLabel is { } amount)
            amount.Text = SatsAmountText(prizeValue);
    }

    /// <summary>The text of one sat, or of the grouped amount.</summary>
    public static string SatsAmountText(long satsAmount) => BoostCellController.SatsText(OneSatKey, SatsAmountKey, satsAmount);

    /// <summary>The template: a one-line surface cell with the count at the left and the amount at the right.</summary>
    public static PrizeCell Create(Transform parent)
    {
        var (root, count, amount) = TwoColumnCell(parent, "PrizeCell");
        return root.AddComponent<PrizeCell>(c =>
        {
            c.CountLabel = count;
            c.AmountLabel = amount;
        });
    }

    /// <summary>A one-line surface cell with a body text at the left and a bold green amount at the right.</summary>
    public static (GameObject Root, Label Left, Label Right) TwoColumnCell(Transform parent, string name)
    {
        var go = ViewKit.Cell(parent, name, ViewKit.CellHeight).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
            i.RaycastTarget = false;
        });
        var left = ViewKit.Text(go.Transform, "Left", TextRole.Body, Swatch.White, TextAnchor.MiddleLeft);
        left.LineSpacing = 1f;
        left.RectTransform.Stretch(left: ViewKit.ScreenEdge, right: 200);
        var right = ViewKit.Text(go.Transform, "Right", TextRole.Body, Swatch.Green, TextAnchor.MiddleRight);
        right.LineSpacing = 1f;
        right.FontStyle = FontStyle.Bold;
        right.RectTransform.Stretch(left: 120, right: ViewKit.ScreenEdge);
        return (go, left, right);
    }
}
