namespace Orvane.UI.Arcade;

using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Text;
using Orvane.Reactive;
using Orvane.UI.Widgets;

/// <summary>
/// A row of page dots: the current page's dot opaque, the others faint. Dots are made as the count
/// needs them and never destroyed; dots beyond the count are hidden.
/// </summary>
public sealed class PageIndicatorDisplay : Behaviour
{
    public const float CurrentAlpha = 1f;
    public const float OtherAlpha = 0.2f;

    private readonly List<PageIndicator> _pageIndicatorCache = [];

    /// <summary>Makes one dot under the display.</summary>
    public Func<Transform, PageIndicator> DotTemplate { get; set; } = PageIndicator.Create;

    public IReadOnlyList<PageIndicator> Dots => _pageIndicatorCache;

    public void Setup(PageIndicatorDisplayController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.PageCount.CombineLatest(controller.CurrentIndex).Subscribe(p => Refresh(p.Item1, p.Item2)).AddTo(this.GetOrCreateRxBehaviour().Group);
    }

    private void Refresh(int count, int current)
    {
        var dots = Enumerable.Range(0, count).Select(index => index == current ? CurrentAlpha : OtherAlpha).ToList();
        // dots beyond the count keep their alpha and hide
        CellCache.Show(_pageIndicatorCache, dots, () => DotTemplate(Transform), (dot, alpha) => dot.SetAlpha(alpha));
    }

    /// <summary>The template: dots in a centred row, 8 apart.</summary>
    public static PageIndicatorDisplay Create(Transform parent)
    {
        var go = ViewKit.Row(parent, "PageIndicatorDisplay", 8).With<LayoutElement>(e =>
        {
            e.MinHeight = PageIndicator.Size;
            e.PreferredHeight = PageIndicator.Size;
        });
        return go.AddComponent<PageIndicatorDisplay>();
    }
}
