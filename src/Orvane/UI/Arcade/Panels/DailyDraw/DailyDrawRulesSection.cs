/*
 * Shows the draw's rules as a numbered list with a button to the full terms. Create builds the
 * objects and connects the button to ViewFullRules; Setup then stores the controller and
 * subscribes to its validity flag and rules. A tap goes on to the controller, which decides
 * whether there are terms to open.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Localization;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.DailyDraw;

using Orvane.Reactive;

/// <summary>The view of a <see cref="DailyDrawRulesSectionController"/>: the numbered rules and the full-rules button, while a draw runs.</summary>
public sealed class DailyDrawRulesSection : Behaviour
{
    public const string ViewFullRulesKey = "daily_draw_panel.view_full_rules";

    private readonly List<NumberedRuleCell> _ruleCellCache = [];
    /// <summary>
    /// Null until Setup has run; a tap before that does nothing.
    /// </summary>
    private DailyDrawRulesSectionController? _controller;

    public GameObject? RulesContentsContainer { get; set; }
    public Transform? DailyDrawRulesTable { get; set; }
    public Func<Transform, NumberedRuleCell> NumberedRuleTemplate { get; set; } = NumberedRuleCell.Create;

    public IReadOnlyList<NumberedRuleCell> RuleCells => _ruleCellCache;

    public void Setup(DailyDrawRulesSectionController controller)
    {
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        var group = this.GetOrCreateRxBehaviour().Group;
        // Rules and button share this container, so the button cannot be tapped while no draw is
        // valid.
        if (RulesContentsContainer is { } contents)
            controller.HasValidTournament.SubscribeToActive(contents).AddTo(group);
        controller.DailyDrawRules.Subscribe(rules =>
        {
            // Drops a list that arrives after the view has gone, or when no table was set.
            if (!IsAlive || DailyDrawRulesTable is not { } table)
                return;
            // Raised before use, so numbering starts at 1 and begins anew with each list: four
            // rules are always numbered 1 to 4.
            var index = 0;
            CellCache.Show(_ruleCellCache, rules, () => NumberedRuleTemplate(table), (cell, rule) => cell.Setup(++index, rule, TextAnchor.UpperLeft, true));
        }).AddTo(group);
    }

    /// <summary>The full-rules button's tap.</summary>
    public void ViewFullRules() => _controller?.ShowTermsAndConditions();

    /// <summary>The template: the section's heading over the rules and the button.</summary>
    public static DailyDrawRulesSection Create(Transform parent)
    {
        var root = ViewKit.Stack(parent, "DailyDrawRulesSection", 12);
        var contents = ViewKit.Stack(root, "RulesContents", 12);
        ViewKit.FixedText(contents, "RulesTitle", TextRole.Heading, Swatch.White, "daily_draw_panel.rules_title", TextAnchor.UpperLeft);
        var table = ViewKit.Stack(contents, "DailyDrawRulesTable", 8);
        var button = ArcadeStandardButton.Create(contents, "ViewFullRulesButton", ArcadeStandardButton.ButtonType.Secondary);
        // The text is set at once, and the translator added next receives the same key; change
        // both together through the constant.
        button.Label!.Text = OrvaneStrings.Main.ForKey(ViewFullRulesKey);
        button.Label.GameObject.AddComponent<OrvaneTextTranslator>(t => t.Key = ViewFullRulesKey);
        var section = root.GameObject.AddComponent<DailyDrawRulesSection>(s =>
        {
            s.RulesContentsContainer = contents.GameObject;
            s.DailyDrawRulesTable = table;
        });
        // Connected last, because the handler belongs to the section that has only just been
        // added.
        button.Button!.OnClick.AddListener(section.ViewFullRules);
        return section;
    }
}
