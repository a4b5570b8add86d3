/*
 * Lists the numbered verification rules and places the code block after the first one. Setup
 * subscribes to the controller's rules, and each list that arrives clears the table and builds its
 * rows again through the two templates. Create puts the component on the table it fills.
 */
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DiscordVerify;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DiscordVerifyRulesSectionController"/>: the numbered rules, rebuilt on each new list, with the code block after the first.</summary>
public sealed class DiscordVerifyRulesSection : Behaviour
{
    private DiscordVerifyRulesSectionController? _controller;

    public Transform? DiscordVerifyRulesTable { get; set; }
    public Func<Transform, NumberedRuleCell> NumberedRuleCellTemplate { get; set; } = NumberedRuleCell.Create;
    public Func<Transform, DiscordVerifyCopy> DiscordVerifyCopyTemplate { get; set; } = DiscordVerifyCopy.Create;

    public void Setup(DiscordVerifyRulesSectionController controller)
    {
        // Set before subscribing, because RefreshLayoutForRules drops a list that arrives while
        // the controller is null.
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        controller.DiscordVerifyRules.Subscribe(RefreshLayoutForRules).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public void RefreshLayoutForRules(List<string> rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        if (DiscordVerifyRulesTable is not { } table || _controller is null)
            return;
        // Iterates over a copy, so removing children cannot disturb the loop.
        foreach (var child in table.Children.ToArray())
        {
            // out of the layout at once; the object itself goes at the end of the frame
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        for (var i = 0; i < rules.Count; i++)
        {
            // Numbers come from the position in the list, not from the rule's key: index 0 shows
            // as 1, and a rule left out leaves no gap.
            NumberedRuleCellTemplate(table).Setup(i + 1, rules[i], TextAnchor.UpperLeft, true);
            // The code block follows rule 1 and is built anew with each list. An empty list gives
            // neither rules nor code block.
            if (i == 0)
                DiscordVerifyCopyTemplate(table).Setup(_controller);
        }
    }

    public static DiscordVerifyRulesSection Create(Transform parent)
    {
        var table = ViewKit.Stack(parent, "DiscordVerifyRulesTable", 12);
        return table.GameObject.AddComponent<DiscordVerifyRulesSection>(s => s.DiscordVerifyRulesTable = table.Transform);
    }
}
