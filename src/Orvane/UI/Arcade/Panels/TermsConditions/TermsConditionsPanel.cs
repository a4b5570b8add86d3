using Engine;
using Engine.UI;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.TermsConditions;

using Orvane.Reactive;

/// <summary>The view of a <see cref="TermsConditionsPanelController"/>: the standard header over the terms as one scrolling text.</summary>
public sealed class TermsConditionsPanel : StandardPanelView<TermsConditionsPanelController>
{
    public Label? TermsText { get; set; }

    protected override void Bind(TermsConditionsPanelController terms, Transform column)
    {
        if (TermsText is { } text)
            terms.TermsText.SubscribeToTextLabel(text).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static TermsConditionsPanel Create(Transform container)
    {
        var (view, _, content) = Frame<TermsConditionsPanel>(container, "TermsConditionsPanel", "TermsScroll", 0, 24 + ViewKit.ScreenEdge);
        view.TermsText = ViewKit.Text(content, "TermsText", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        return view;
    }
}
