using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Widgets;

/// <summary>One row of a rules list: its number ("3.") in a 24-unit inset when shown, then the rule's text.</summary>
public sealed class NumberedRuleCell : Behaviour
{
    /// <summary>The room the number takes before the rule's text.</summary>
    public const int PositionInset = 24;

    public HorizontalLayoutGroup? LayoutGroup { get; set; }
    public Label? PositionLabel { get; set; }
    public Label? RuleLabel { get; set; }

    public void Setup(int position, string rule, TextAnchor alignment, bool showPosition)
    {
        if (LayoutGroup is { } layout)
            layout.Padding = new RectOffset(showPosition ? PositionInset : 0, 0, 0, 0);
        if (PositionLabel is { } number)
        {
            number.GameObject.SetActive(showPosition);
            number.Text = string.Format(CultureInfo.CurrentCulture, "{0}.", position);
        }
        if (RuleLabel is { } text)
        {
            text.Text = rule;
            text.Alignment = alignment;
        }
    }

    /// <summary>The template: body text in the secondary colour, as wide as its list.</summary>
    public static NumberedRuleCell Create(Transform parent)
    {
        var root = parent.Child("NumberedRuleCell").With<HorizontalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var position = ViewKit.Text(root.Transform, "Position", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        position.GameObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        // a box of its own size: its one line is never cut off by the row's measure
        position.VerticalOverflow = VerticalWrapMode.Overflow;
        position.RectTransform.Place(new Vector2(0f, 1f), new Vector2(PositionInset, 20f), pivot: new Vector2(0f, 1f));
        var rule = ViewKit.Text(root.Transform, "Rule", TextRole.Body, ViewKit.SecondaryText, TextAnchor.UpperLeft);
        return root.AddComponent<NumberedRuleCell>(c =>
        {
            c.LayoutGroup = root.GetComponent<HorizontalLayoutGroup>();
            c.PositionLabel = position;
            c.RuleLabel = rule;
        });
    }
}
