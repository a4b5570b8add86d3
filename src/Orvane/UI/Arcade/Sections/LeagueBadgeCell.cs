/*
 * Shows a league icon in a badge that a list can hand from one league to another. Setup moves the
 * subscriptions to the new controller, which sends the sprite and the tint, and OnDestroyed ends
 * the last group. The group is kept in a field of the cell so that it can be replaced while the
 * cell lives on.
 */
namespace Orvane.UI.Arcade.Sections;

using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Orvane.Reactive;

/// <summary>One league's badge above the leaderboard. Reused from a list's cache: a new controller ends the old bindings first.</summary>
public sealed class LeagueBadgeCell : Behaviour
{
    public const float Size = 28f;

    private LeagueBadgeCellController? _controller;
    private SubscriptionGroup? _subscriptionGroup;

    public Image? BadgeIcon { get; set; }

    public LeagueBadgeCellController? Controller => _controller;

    public void Setup(LeagueBadgeCellController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // The same controller is bound already, so its subscriptions stay as they are.
        if (ReferenceEquals(controller, _controller))
            return;
        _controller = controller;
        // The reset comes before the icon check, so an earlier controller's bindings end even on a
        // cell without an icon.
        var group = CellBindings.ResetGroup(this, ref _subscriptionGroup);
        if (BadgeIcon is not { } icon)
            return;
        controller.LeagueIcon.Subscribe(sprite => icon.Sprite = sprite).AddTo(group);
        controller.BadgeColor.Subscribe(color => icon.Color = color).AddTo(group);
    }

    protected override void OnDestroyed() => _subscriptionGroup?.Terminate();

    public static LeagueBadgeCell Create(Transform parent)
    {
        var go = parent.Child("LeagueBadgeCell").With<LayoutElement>(e =>
        {
            e.MinWidth = e.PreferredWidth = Size;
            e.MinHeight = e.PreferredHeight = Size;
        });
        go.RectTransform.SizeDelta = new Vector2(Size, Size);
        var icon = go.Transform.Child("BadgeIcon").With<Image>(i =>
        {
            i.PreserveAspect = true;
            i.RaycastTarget = false;
        });
        icon.RectTransform.Stretch();
        return go.AddComponent<LeagueBadgeCell>(c => c.BadgeIcon = icon.GetComponent<Image>());
    }
}
