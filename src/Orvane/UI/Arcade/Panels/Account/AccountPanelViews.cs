using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Account;

/// <summary>
/// The parts the account, support and settings panels are built of: a scrolling column under the
/// standard header, section captions, full-width buttons, buttons side by side, and info rows (a
/// caption over a value, with a copy button at the right).
/// </summary>
public abstract class AccountPanelViews<TController> : StandardPanelView<TController> where TController : PanelControllerBase, IStandardHeaderPanel
{
    public const float SectionGap = 24f;
    public const float RowGap = 8f;

    /// <summary>The panel's frame and its column of rows; the caller adds the rows to the column and fills the view's references.</summary>
    protected static (TView View, RectTransform Column) RowsFrame<TView>(Transform container, string name) where TView : AccountPanelViews<TController>, new()
    {
        var (view, _, column) = Frame<TView>(container, name, name + "Scroll", RowGap, 24 + ViewKit.ScreenEdge);
        return (view, column);
    }

    /// <summary>A section's caption, with the gap above it that parts it from the section before.</summary>
    protected static Label Section(Transform column, string name, string key)
    {
        var gap = column.Child(name + "Gap").With<LayoutElement>(e => e.MinHeight = e.PreferredHeight = SectionGap - 2 * RowGap);
        gap.RectTransform.SizeDelta = new System.Numerics.Vector2(0, SectionGap - 2 * RowGap);
        return ViewKit.FixedText(column, name, TextRole.Caption, ViewKit.SecondaryText, key, TextAnchor.MiddleLeft);
    }

    /// <summary>A full-width secondary button whose caption comes from the string table.</summary>
    protected Button ActionButton(Transform parent, string name, string key, Action tapped)
    {
        var button = ViewKit.FixedButton(parent, name, primary: false, key);
        OnTap(button, tapped);
        return button;
    }

    /// <summary>Buttons side by side sharing the width, <see cref="RowGap"/> apart.</summary>
    protected static GameObject Side(Transform parent, string name) =>
        parent.Child(name).With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = RowGap;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });

    /// <summary>A surface row: a caption over a one-line value at the left, a copy button at the right.</summary>
    protected Label InfoRow(Transform parent, string name, string captionKey, Action copyTapped)
    {
        var row = parent.Child(name).With<Image>(i =>
        {
            i.Color = Swatch.Black80;
            i.CornerRadius = ViewKit.CellRadius;
        }).With<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(ViewKit.ScreenEdge, 12, 12, 12);
            g.Spacing = 12;
            g.ChildAlignment = TextAnchor.MiddleLeft;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        }).With<LayoutElement>(e => e.MinHeight = ViewKit.TwoLineCellHeight);
        var texts = ViewKit.Stack(row.Transform, "Texts", 2);
        texts.GameObject.AddComponent<LayoutElement>(e => e.FlexibleWidth = 1);
        ViewKit.FixedText(texts, "Caption", TextRole.Caption, ViewKit.SecondaryText, captionKey, TextAnchor.UpperLeft);
        var value = ViewKit.Text(texts, name + "Value", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        var copy = ViewKit.FixedButton(row.Transform, name + "Copy", primary: false, "account_panel.copy");
        OnTap(copy, copyTapped);
        return value;
    }

    /// <summary>The community links, two by two.</summary>
    protected void CommunityLinks(Transform column, Action telegram, Action discord, Action twitter, Action facebook)
    {
        Section(column, "CommunityCaption", "account_panel.community");
        var first = Side(column, "CommunityRow1");
        ActionButton(first.Transform, "TelegramButton", "account_panel.telegram", telegram);
        ActionButton(first.Transform, "DiscordButton", "account_panel.discord", discord);
        var second = Side(column, "CommunityRow2");
        ActionButton(second.Transform, "TwitterButton", "account_panel.twitter", twitter);
        ActionButton(second.Transform, "FacebookButton", "account_panel.facebook", facebook);
    }
}
