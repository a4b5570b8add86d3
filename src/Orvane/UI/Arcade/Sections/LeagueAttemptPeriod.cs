/*
 * Binds one period's controller to a countdown and three attempt blocks. Create stacks the
 * countdown over the row of blocks; Setup connects each view that is present to its stream, which
 * then pushes the changes. The view decides nothing itself: the controller supplies the finished
 * countdown text, whether to show it, and null for a block without an attempt.
 */
namespace Orvane.UI.Arcade.Sections;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>The three attempt blocks of one period side by side, under the countdown where the period shows it.</summary>
public sealed class LeagueAttemptPeriod : Behaviour
{
    public GameObject? TimeRemainingContainer { get; set; }
    public Label? TimeRemainingLabel { get; set; }
    public LeagueAttemptBlock? LeagueAttemptBlock1 { get; set; }
    public LeagueAttemptBlock? LeagueAttemptBlock2 { get; set; }
    public LeagueAttemptBlock? LeagueAttemptBlock3 { get; set; }

    /// <summary>
    /// The bindings gather in the object's group and earlier ones are not ended here, so call this
    /// once per view; a second controller would write to the same labels beside the first.
    /// </summary>
    public void Setup(LeagueAttemptPeriodController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var group = this.GetOrCreateRxBehaviour().Group;
        // Visibility and text are separate streams, so the text goes on being set in the periods
        // where the countdown is hidden.
        if (TimeRemainingContainer is { } container)
            controller.DisplayTimeRemaining.SubscribeToActive(container).AddTo(group);
        if (TimeRemainingLabel is { } label)
            controller.PeriodTimeRemaining.SubscribeToTextLabel(label).AddTo(group);
        if (LeagueAttemptBlock1 is { } block1)
            controller.BlockData1.Subscribe(block1.SetData).AddTo(group);
        if (LeagueAttemptBlock2 is { } block2)
            controller.BlockData2.Subscribe(block2.SetData).AddTo(group);
        if (LeagueAttemptBlock3 is { } block3)
            controller.BlockData3.Subscribe(block3.SetData).AddTo(group);
    }

    public static LeagueAttemptPeriod Create(Transform parent, string name)
    {
        var root = ViewKit.Stack(parent, name, 4);
        // The content sits at the bottom of the stack, so the blocks of the three periods can line
        // up although only one period has a countdown above them.
        root.GetComponent<VerticalLayoutGroup>()!.ChildAlignment = TextAnchor.LowerCenter;
        // the three periods share the width alike, whatever the countdown's length
        root.GameObject.AddComponent<LayoutElement>(e =>
        {
            e.MinWidth = 0;
            e.PreferredWidth = 0;
            e.FlexibleWidth = 1;
        });
        var countdown = ViewKit.Text(root, "TimeRemaining", TextRole.Caption, ViewKit.SecondaryText, TextAnchor.MiddleCenter);
        countdown.LineSpacing = 1f;
        // The countdown may be wider than its third of the card; overflow keeps it on one line.
        countdown.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var blocks = root.Transform.Child("Blocks").With<HorizontalLayoutGroup>(g =>
        {
            g.Spacing = 4;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandWidth = true;
            g.ChildForceExpandHeight = false;
        });
        var block1 = LeagueAttemptBlock.Create(blocks.Transform, "Attempt1");
        var block2 = LeagueAttemptBlock.Create(blocks.Transform, "Attempt2");
        var block3 = LeagueAttemptBlock.Create(blocks.Transform, "Attempt3");
        return root.GameObject.AddComponent<LeagueAttemptPeriod>(p =>
        {
            p.TimeRemainingContainer = countdown.GameObject;
            p.TimeRemainingLabel = countdown;
            p.LeagueAttemptBlock1 = block1;
            p.LeagueAttemptBlock2 = block2;
            p.LeagueAttemptBlock3 = block3;
        });
    }
}
