/*
 * Supplies a list panel that the arcade can open like its own, split into a controller and a view.
 * Register must run before such a controller is opened, because it hooks the arcade's panel
 * creation. From then on the hook builds the view with Create and passes it the controller through
 * Setup, which joins header, fader and layout to it. Other controllers still go to the standard
 * factory.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.Core;
using Orvane.UI;
using Orvane.UI.Arcade;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Widgets;

namespace Raylib.Bench;

/// <summary>
/// A list panel as the arcade's later screens build theirs, on the real panel frame: the standard
/// header over a scroll list of <see cref="Cells"/> two-line surface cells (title and caption),
/// with the header darkening on scroll.
/// </summary>
internal sealed class ArcadeBenchPanelController : PanelControllerBase
{
    /// <summary>
    /// The stacking behaviour is read from the stack at construction, so the controller should be
    /// created just before it is opened.
    /// </summary>
    public ArcadeBenchPanelController(ArcadeFactoryStack stack, OrvaneSDK sdk)
        : base(stack, stack.CurrentStackingBehaviour())
    {
        Header = new StandardHeaderController(PanelStackingAnimation, BehaviourType, sdk.AuthControl.User, sdk.CloudPrizes, sdk.CloudTournament,
            sdk.LeagueService, RequestClosePanel);
        Header.SetTitle("Boosts");
    }

    public StandardHeaderController Header { get; }

    public ScrollingHeaderFaderController Fader { get; } = new(allowColorFade: true);

    public override ArcadePanelType PanelType => ArcadePanelType.Boosts;

    public override string PanelName => "bench_list";

    /// <summary>
    /// The controller creates the header controller, so it also has to dispose it.
    /// </summary>
    protected override void OnDispose() => Header.Dispose();
}

internal sealed class ArcadeBenchPanel : ArcadePanelView
{
    public const int Cells = 120;

    private PanelLayout? _layout;
    private ScrollingHeaderFader? _fader;

    /// <summary>
    /// Relies on Create having filled the layout and fader fields, and the cast fails for any other
    /// controller type.
    /// </summary>
    public override void Setup(PanelControllerBase controller)
    {
        var bench = (ArcadeBenchPanelController)controller;
        _fader!.Setup(bench.Fader);
        // Header and scroll fader receive the same fader controller, which is how scrolling the
        // list reaches the header's look.
        StandardHeader.Create(_layout!.HeaderParent).Setup(bench.Header, bench.Fader);
        _layout.Behaviour.Setup(bench);
    }

    public static ArcadeBenchPanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "BenchListPanel");
        var list = ViewKit.ScrollList(layout.Contents, "List", 8, new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge),
            out var content);
        for (var i = 0; i < Cells; i++)
        {
            var cell = ViewKit.SurfaceCell(content, "Cell", ViewKit.TwoLineCellHeight, 12);
            ViewKit.Text(cell.Transform, "Title", TextRole.Body, Swatch.White, Engine.UI.Text.TextAnchor.UpperLeft, "Boost of 1,000 sats");
            ViewKit.Text(cell.Transform, "Caption", TextRole.Caption, ViewKit.SecondaryText, Engine.UI.Text.TextAnchor.UpperLeft, "by a player, 3 minutes ago");
        }
        var fader = list.GameObject.AddComponent<ScrollingHeaderFader>(f =>
        {
            f.ContentRect = content;
            f.ScrollRect = list;
        });
        // The view sits on the layout's root and gets its references in the callback, before Setup
        // can use them.
        return layout.Root.AddComponent<ArcadeBenchPanel>(p =>
        {
            p._layout = layout;
            p._fader = fader;
        });
    }

    /// <summary>Lets the arcade's layer build bench panels beside its own.</summary>
    public static void Register(Runtime runtime)
    {
        // Inactive objects are searched too, so the arcade need not be showing yet, but it must
        // already exist in the runtime.
        var arcade = runtime.Find("ArcadePanel", includeInactive: true)!.GetComponent<ArcadePanel>()!;
        arcade.CreatePanel = (controller, parent) =>
        {
            // The choice goes by controller type and not by PanelType, since the bench controller
            // reports Boosts, a type the standard factory may be asked for as well.
            if (controller is not ArcadeBenchPanelController)
                return PanelsFactory.CreatePanel(controller, parent);
            var view = runtime.Instantiate(Create, parent);
            view.Setup(controller);
            return view;
        };
    }
}
