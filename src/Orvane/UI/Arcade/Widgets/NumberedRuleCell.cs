/*
 * Fills a row with a rule and, if asked, its number in a column at the left. Create takes the
 * number out of the layout and pins it to the top left corner; Setup then makes room for it
 * through the group's left padding. Both use ViewKit.RuleNumberWidth and have to change together.
 */
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Widgets;

/// <summary>One numbered row of a rules list: "3." and the rule beside it, or the rule alone.</summary>
public sealed class NumberedRuleCell : Behaviour
{
    public HorizontalLayoutGroup? LayoutGroup { get; set; }
    public Label? PositionLabel { get; set; }
    public Label? RuleLabel { get; set; }

    public void Setup(int position, string rule, TextAnchor alignment, bool showPosition)
    {
        // Without a number the left padding drops to 0 and the rule starts at the row's edge. Top
        // and bottom keep their values, while the right is set to 0.
        if (LayoutGroup is { } group)
            group.Padding = new RectOffset(showPosition ? (int)ViewKit.RuleNumberWidth : 0, 0, group.Padding.Top, group.Padding.Bottom);
        if (PositionLabel is { } number)
        {
            number.GameObject.SetActive(showPosition);
            number.Text = string.Format(CultureInfo.CurrentCulture, "{0}.", position);
        }
        if (RuleLabel is { } text)
        {
            // A null rule shows as an empty text.
            text.Text = rule ?? "";
            text.Alignment = alignment;
        }
    }

    /// <summary>The template: a row of the kit's numbered-rule shape.</summary>
    public static NumberedRuleCell Create(Transform parent)
    {
        var group = ViewKit.NumberedRuleRow(parent, "NumberedRuleCell", out var position, out var rule);
        // the inset holds the number's column: the number itself sits in it
        position.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Anchors and pivot in the top left keep the number beside the rule's first line when the
        // rule wraps and the row grows.
        position.RectTransform.AnchorMin = new System.Numerics.Vector2(0, 1);
        position.RectTransform.AnchorMax = new System.Numerics.Vector2(0, 1);
        position.RectTransform.Pivot = new System.Numerics.Vector2(0, 1);
        position.RectTransform.SizeDelta = new System.Numerics.Vector2(ViewKit.RuleNumberWidth, 24);
        position.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        return group.GameObject.AddComponent<NumberedRuleCell>(c =>
        {
            c.LayoutGroup = group;
            c.PositionLabel = position;
            c.RuleLabel = rule;
        });
    }
}
