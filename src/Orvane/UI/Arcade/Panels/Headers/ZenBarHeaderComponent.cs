using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Headers;

using Orvane.Reactive;

/// <summary>The view of a <see cref="ZenBarHeaderComponentController"/>: a clock and the draw's time left, centred.</summary>
public sealed class ZenBarHeaderComponent : Behaviour
{
    public Label? DeadlineText { get; set; }
    public Image? ClockIcon { get; set; }

    public void Setup(ZenBarHeaderComponentController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        if (DeadlineText is { } deadline)
            controller.DrawDeadlineText.SubscribeToTextLabel(deadline).AddTo(group);
        // while no draw is known there is no time to show: no clock on its own either
        if (ClockIcon is { } clock)
            controller.DrawDeadlineText.Map(text => text.Length > 0).SubscribeToActive(clock.GameObject).AddTo(group);
    }

    /// <summary>The template: fills <paramref name="parent"/> (a header bar 56 high); takes no taps.</summary>
    public static ZenBarHeaderComponent Create(Transform parent)
    {
        var root = parent.Child("ZenBarHeaderComponent");
        root.RectTransform.Stretch();
        var deadline = HeaderRow(root.Transform, IconShapes.Clock, Swatch.White40);
        var clock = deadline.Transform.Parent!.GetChild(0).GameObject.GetComponent<Image>();
        // wide enough for "23h 59m" and "59m 59s" in heading type, so the row does not move as the seconds pass
        deadline.GameObject.AddComponent<LayoutElement>(e => e.MinWidth = 88);
        return root.AddComponent<ZenBarHeaderComponent>(c =>
        {
            c.DeadlineText = deadline;
            c.ClockIcon = clock;
        });
    }

    /// <summary>A row centred in the bar: a tinted icon and a one-line heading text beside it, which is returned.</summary>
    internal static Label HeaderRow(Transform parent, Texture2D icon, Color iconColor)
    {
        var row = parent.Child("Row").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 8;
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = false;
            g.ChildForceExpandHeight = false;
        });
        row.RectTransform.Stretch(left: 16, right: 16);
        ViewKit.Icon(row.Transform, "Icon", icon, iconColor, ViewKit.PillIconSize);
        var text = ViewKit.Text(row.Transform, "Text", TextRole.Heading, Swatch.White, TextAnchor.MiddleLeft);
        text.LineSpacing = 1f;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}
