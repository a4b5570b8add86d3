using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Sections;

/// <summary>One line of a draw's prize list: how many prizes ("3 x") and what each is worth.</summary>
public sealed class PrizeCell : Behaviour
{
    public Label? CountLabel { get; set; }
    public Label? AmountLabel { get; set; }

    public void Setup(long prizeCount, long prizeValue)
    {
        if (CountLabel is { } count)
            count.Text = string.Format(CultureInfo.CurrentCulture, "{0} x", prizeCount);
        if (AmountLabel is { } amount)
        {
            amount.Text = prizeValue == 1
                ? OrvaneStrings.Main.ForKey("daily_draw_panel.one_sat")
                : OrvaneStrings.Main.ForKey("daily_draw_panel.sats_amount")
                    .Replace("{{satsAmount}}", string.Format(CultureInfo.CurrentCulture, "{0:N0}", prizeValue), StringComparison.Ordinal);
        }
    }

    /// <summary>The template: a one-line row, the count at the left and the amount at the right.</summary>
    public static PrizeCell Create(Transform parent)
    {
        var root = ViewKit.Cell(parent, "PrizeCell", 32f);
        var count = ViewKit.Text(root.Transform, "CountLabel", TextRole.Body, ViewKit.SecondaryText, TextAnchor.MiddleLeft);
        count.LineSpacing = 1f;
        count.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(80f, 24f), Vector2.Zero, new Vector2(0f, 0.5f));
        var amount = ViewKit.Text(root.Transform, "AmountLabel", TextRole.Body, Swatch.White, TextAnchor.MiddleRight);
        amount.LineSpacing = 1f;
        amount.RectTransform.Stretch(left: 88f);
        return root.AddComponent<PrizeCell>(c =>
        {
            c.CountLabel = count;
            c.AmountLabel = amount;
        });
    }
}
