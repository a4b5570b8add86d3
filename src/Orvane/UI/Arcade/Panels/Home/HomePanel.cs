/*
 * Builds Home's panel and connects it to HomePanelController. Create makes the header and contents
 * of both faces and fills the properties; Setup then creates the child views inside them and binds
 * each to its controller. Update feeds frame time to the switcher animation that the faders of
 * both faces share. The sections themselves come from the controller's SectionColumn, so this view
 * knows none of them by type.
 */
using Engine;
using Engine.Mathematics;
using Engine.UI;
using Orvane.UI.Arcade.Faders;
using Orvane.UI.Arcade.Panels.CreateAccount;
using Orvane.UI.Arcade.Panels.Headers;
using Orvane.UI.Widgets;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>
/// The view of a <see cref="HomePanelController"/>: both faces in one panel frame, each with its
/// header and its scrolling contents under a fader of the face switcher. The home face's column
/// holds the sections Home has (<see cref="HomeSections"/>), in slot order, then the safe footer.
/// </summary>
public sealed class HomePanel : ArcadePanelView<HomePanelController>
{
    public const int SectionSpacing = 24;

    public Transform? HomeHeaderParent { get; set; }
    public Transform? CreateAccountHeaderParent { get; set; }
    public Transform? CreateAccountContainer { get; set; }
    public RectTransform? MainContents { get; set; }
    public InteractableContentsFader? HomeContentsFader { get; set; }
    public InteractableContentsFader? HomeHeaderFader { get; set; }
    public InteractableContentsFader? CreateAccountContentsFader { get; set; }
    public InteractableContentsFader? CreateAccountHeaderFader { get; set; }
    public PanelBehaviour? PanelBehaviour { get; set; }

    /// <summary>
    /// Needs the properties that Create fills; apart from PanelBehaviour they are used without a
    /// null check.
    /// </summary>
    protected override void Setup(HomePanelController home)
    {
        HomeHeader.Create(HomeHeaderParent!).Setup(home.HomeHeaderController);
        StaticHeader.Create(CreateAccountHeaderParent!).Setup(home.CreateAccountHeaderController);
        CreateAccountPanel.Create(CreateAccountContainer!).Setup(home.CreateAccountPanelController);
        // Header and contents of a face share one fader controller, so they fade and change
        // interactivity together. Of the two curves in HomePanelController, the create-account one
        // ends at 0.5 of the animation, where the home one starts to rise, so the faces change in
        // turn.
        HomeContentsFader!.Setup(home.HomeContentsFader);
        HomeHeaderFader!.Setup(home.HomeContentsFader);
        CreateAccountContentsFader!.Setup(home.CreateAccountContentsFader);
        CreateAccountHeaderFader!.Setup(home.CreateAccountContentsFader);
        // SectionColumn reads the flags at this moment and the views are made once, so a flag that
        // changes later does not alter a column already built. Views are added in the order of the
        // list.
        foreach (var (section, sectionController) in home.SectionColumn())
            section.CreateView(MainContents!, sectionController);
        // Created after the sections so that it comes last in the same column.
        ArcadeSafeFooter.Create(MainContents!, ViewKit.ScreenEdge);
        PanelBehaviour?.Setup(home);
    }

    /// <summary>
    /// Forward in the controller only starts the switch; this tick moves it on. Nothing happens
    /// before a controller is set.
    /// </summary>
    protected override void Update() => Controller?.HomeSwitcherAnimation.Update(Time.DeltaTime);

    public static HomePanel Create(Transform container)
    {
        var layout = PanelLayout.Create(container, "HomePanel");
        var homeHeader = Face(layout.HeaderParent, "HomeHeaderFace");
        var createHeader = Face(layout.HeaderParent, "CreateAccountHeaderFace");
        var homeFace = Face(layout.Contents, "HomeFace");
        // The bottom padding is 0 because Setup closes this column with the safe footer; the
        // create-account list has no such footer and gets 24 instead.
        ViewKit.ScrollList(homeFace.Transform, "HomeScroll", SectionSpacing,
            new RectOffset(ViewKit.ScreenEdge, ViewKit.ScreenEdge, ViewKit.ScreenEdge, 0), out var column);
        var createFace = Face(layout.Contents, "CreateAccountFace");
        ViewKit.ScrollList(createFace.Transform, "CreateAccountScroll", 0,
            new RectOffset(ViewKit.ScreenEdge + 8, ViewKit.ScreenEdge + 8, 24, 24), out var createColumn);
        return layout.Root.AddComponent<HomePanel>(p =>
        {
            // Children go into the faces' own transforms, or into the scroll columns for contents,
            // so each is covered by its face's fader.
            p.HomeHeaderParent = homeHeader.Transform;
            p.CreateAccountHeaderParent = createHeader.Transform;
            p.CreateAccountContainer = createColumn;
            p.MainContents = column;
            p.HomeHeaderFader = homeHeader;
            p.CreateAccountHeaderFader = createHeader;
            p.HomeContentsFader = homeFace;
            p.CreateAccountContentsFader = createFace;
            p.PanelBehaviour = layout.Behaviour;
        });
    }

    /// <summary>
    /// Makes one layer that fills its parent. The two faces in a parent therefore lie over each
    /// other, and their faders decide which one is seen and can be used.
    /// </summary>
    private static InteractableContentsFader Face(Transform parent, string name)
    {
        var face = parent.Child(name).With<CanvasGroup>();
        face.RectTransform.Stretch();
        return face.AddComponent<InteractableContentsFader>();
    }
}
