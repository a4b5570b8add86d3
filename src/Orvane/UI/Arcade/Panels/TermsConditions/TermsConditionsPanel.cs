using Engine;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Core;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.TermsConditions;

using Orvane.Reactive;

/// <summary>The view of a <see cref="TermsConditionsPanelController"/>: the standard header over the terms as one scrolling text.</summary>
public sealed class TermsConditionsPanel : ArcadePanelView<TermsConditionsPanelController>
{
    private TermsConditionsPanelController? _controller;

    public Func<Transform, StandardHeader> StandardHeader { get; set; } = Headers.StandardHeader.Create;
    public Transform? HeaderParent { get; set; }
    public Label? TermsText { get; set; }
    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    protected override void Setup(TermsConditionsPanelController terms)
    {
        _controller = terms;
        ScrollingHeaderFader?.Setup(terms.ScrollingHeaderFaderController);
        StandardHeader(HeaderParent ?? Transform).Setup(terms.StandardHeaderController, terms.ScrollingHeaderFaderController);
        PanelBehaviour?.Setup(terms);
        if (TermsText is { } text)
            terms.TermsText.SubscribeToTextLabel(text).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    /// <summary>The template, over the whole of <paramref name="container"/>.</summary>
    public static TermsConditionsPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "TermsConditionsPanel");
        var list = ViewKit.ScrollList(layout.Contents, "TermsScroll", 0,
            new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, 24 + ViewKit.ScreenEdge), out var content);
        var text = ViewKit.Text(content, "TermsText", TextRole.Body, Swatch.White, TextAnchor.UpperLeft);
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        return layout.Root.AddComponent<TermsConditionsPanel>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.TermsText = text;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
    }
}
