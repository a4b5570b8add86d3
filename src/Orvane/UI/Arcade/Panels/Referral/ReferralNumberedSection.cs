using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Widgets;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Referral;

using Orvane.Reactive;

/// <summary>
/// A heading over numbered lines laid out with the list cache: a cell per line, made when missing,
/// set up and shown while its index is in the list, hidden (never destroyed) beyond it.
/// </summary>
public sealed class ReferralNumberedSection : Behaviour
{
    private readonly List<NumberedRuleCell> _cellCache = [];

    public Transform? Table { get; set; }
    public Func<Transform, NumberedRuleCell> NumberedRuleTemplate { get; set; } = NumberedRuleCell.Create;

    /// <summary>The cells made so far, shown or hidden.</summary>
    public IReadOnlyList<NumberedRuleCell> CellCache => _cellCache;

    public void Setup(IObservable<List<string>> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lines.Subscribe(Refresh).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    public void Setup(ReferralHowItWorksSectionController controller) => Setup((controller ?? throw new ArgumentNullException(nameof(controller))).HowItWorksRules);

    public void Setup(ReferralRulesSectionController controller) => Setup((controller ?? throw new ArgumentNullException(nameof(controller))).ReferralRules);

    private void Refresh(List<string> lines)
    {
        if (Table is not { } table)
            return;
        for (var i = 0; i < Math.Max(lines.Count, _cellCache.Count); i++)
        {
            if (i >= _cellCache.Count)
                _cellCache.Add(NumberedRuleTemplate(table));
            if (i < lines.Count)
                _cellCache[i].Setup(i + 1, lines[i], TextAnchor.UpperLeft, true);
            _cellCache[i].GameObject.SetActive(i < lines.Count);
        }
    }

    /// <summary>The template: the heading of <paramref name="titleKey"/> over the lines' table.</summary>
    public static ReferralNumberedSection Create(Transform parent, string name, string titleKey)
    {
        var root = ViewKit.Stack(parent, name, 12);
        ViewKit.FixedText(root.Transform, "Title", TextRole.Heading, Swatch.White, titleKey, TextAnchor.UpperLeft);
        var table = ViewKit.Stack(root.Transform, "Table", 12);
        return root.GameObject.AddComponent<ReferralNumberedSection>(s => s.Table = table.Transform);
    }
}
