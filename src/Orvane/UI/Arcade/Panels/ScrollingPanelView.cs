using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Localization;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Widgets;

namespace Orvane.UI.Arcade.Panels;

/// <summary>
/// The frame of a panel view whose sections scroll under its header: the panel's layout, one
/// scrolling column whose scroll darkens the header, and, for a panel that has one, the safe footer
/// that closes the column. The template builds the frame with <see cref="Frame{TView}"/> and adds its
/// rows to the column. On set-up the frame binds the fader, the header and the panel's animations,
/// then the view binds its own parts (<see cref="Bind"/>), then the footer closes the column.
/// Buttons given to <see cref="OnTap"/> are connected when the view starts and disconnected when it is destroyed.
/// </summary>
public abstract class ScrollingPanelView<TController> : ArcadePanelView<TController>
    where TController : PanelControllerBase, IScrollingHeaderPanel
{
    private readonly List<(Button Button, Action Tapped)> _taps = [];

    public Transform? HeaderParent { get; set; }

    /// <summary>The scrolling column the panel's sections stand in.</summary>
    public Transform? Contents { get; set; }

    public ScrollingHeaderFader? ScrollingHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    /// <summary>The safe footer under the last section, once set up; null on a panel without one.</summary>
    public ArcadeSafeFooter? SafeFooter { get; private set; }

    protected sealed override void Setup(TController controller)
    {
        ScrollingHeaderFader?.Setup(controller.ScrollingHeaderFaderController);
        SetupHeader(HeaderParent ?? Transform, controller);
        PanelBehaviour?.Setup(controller);
        var column = Contents ?? Transform;
        Bind(controller, column);
        if (FooterPadding(controller) is { } padding)
            SafeFooter = ArcadeSafeFooter.Create(column, padding);
    }

    /// <summary>Builds the panel's header in its strip and binds it.</summary>
    protected abstract void SetupHeader(Transform headerParent, TController controller);

    /// <summary>Binds the view's own parts; sections made here go in <paramref name="column"/>, above the footer.</summary>
    protected abstract void Bind(TController controller, Transform column);

    /// <summary>How much higher than the bottom inset the safe footer stands; null for a panel without one.</summary>
    protected virtual float? FooterPadding(TController controller) => null;

    /// <summary>Connects <paramref name="tapped"/> to <paramref name="button"/> once the view starts.</summary>
    public void OnTap(Button button, Action tapped) => _taps.Add((button, tapped));

    protected override void Start()
    {
        foreach (var (button, tapped) in _taps)
            button.OnClick.AddListener(tapped);
    }

    protected override void OnDestroy()
    {
        foreach (var (button, tapped) in _taps)
            button.OnClick.RemoveListener(tapped);
    }

    /// <summary>
    /// The frame of a <typeparamref name="TView"/> over the whole of <paramref name="container"/>: its
    /// column <paramref name="spacing"/> between rows, the screen edges inset at the top and sides and
    /// <paramref name="bottomPadding"/> at the bottom.
    /// </summary>
    protected static (TView View, PanelLayout Layout, RectTransform Column) Frame<TView>(Transform container, string name, string scrollName,
        float spacing, int bottomPadding) where TView : ScrollingPanelView<TController>, new()
    {
        var layout = PanelLayout.Create(container, name);
        var (_, column, fader) = PanelLayout.ScrollColumn(layout, scrollName, spacing, bottomPadding);
        var view = layout.Root.AddComponent<TView>(p =>
        {
            p.HeaderParent = layout.HeaderParent;
            p.Contents = column;
            p.ScrollingHeaderFader = fader;
            p.PanelBehaviour = layout.Behaviour;
        });
        return (view, layout, column);
    }

    /// <summary>A primary button across the foot of the panel's contents, over the column's footer padding, its caption from the string table.</summary>
    protected ArcadeStandardButton FooterButton(PanelLayout layout, string name, string key, Action tapped)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var button = ArcadeStandardButton.Create(layout.Contents, name, ArcadeStandardButton.ButtonType.Primary);
        button.Label!.Text = OrvaneStrings.Main.ForKey(key);
        PanelLayout.PlaceFooterButton(button.GameObject.RectTransform);
        OnTap(button.Button!, tapped);
        return button;
    }
}
