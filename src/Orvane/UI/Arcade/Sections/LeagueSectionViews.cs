namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

/// <summary>The rows the league sections share: a title row with room at its right, and a caption beside a value.</summary>
internal static class LeagueSectionViews
{
    /// <summary>A row with a heading from <paramref name="key"/> filling the width; what else goes in the row sits at its right.</summary>
    public static GameObject TitleRow(Transform parent, string key)
    {
        var row = Line(parent, "TitleRow", 32);
        var title = ViewKit.FixedText(row.Transform, "Title", TextRole.Heading, Swatch.White, key, TextAnchor.MiddleLeft);
        title.LineSpacing = 1f;
        title.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        return row;
    }

    /// <summary>A row with the caption of <paramref name="key"/> at the left and <paramref name="value"/> at the right.</summary>
    public static GameObject ValueRow(Transform parent, string name, string key, out Label value)
    {
        var row = Line(parent, name, 24);
        var caption = ViewKit.FixedText(row.Transform, "Caption", TextRole.Body, ViewKit.SecondaryText, key, TextAnchor.MiddleLeft);
        caption.LineSpacing = 1f;
        caption.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        value = ViewKit.Text(row.Transform, "Value", TextRole.Heading, Swatch.White, TextAnchor.MiddleRight);
        value.LineSpacing = 1f;
        value.HorizontalOverflow = HorizontalWrapMode.Overflow;
        value.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = 64);
        return row;
    }

    /// <summary>The player's standing in one line: the movement arrow, the position and the nine marks, in <paramref name="role"/> type.</summary>
    public static GameObject StandingRow(Transform parent, float height, TextRole role, out Label arrow, out Label position, out LeagueGrid grid)
    {
        var row = Line(parent, "Standing", height, spacing: 6);
        arrow = ViewKit.Text(row.Transform, "PositionIcon", role, Swatch.White, TextAnchor.MiddleCenter);
        position = ViewKit.Text(row.Transform, "LeaguePosition", role, Swatch.White, TextAnchor.MiddleLeft);
        foreach (var label in new[] { arrow, position })
        {
            label.LineSpacing = 1f;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        grid = LeagueGrid.Create(row.Transform);
        return row;
    }

    private static GameObject Line(Transform parent, string name, float height, float spacing = 8) =>
        parent.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = spacing;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = true;
        }).With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = height);
}
