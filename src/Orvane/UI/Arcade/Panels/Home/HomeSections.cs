using Engine;
using Orvane.UI.Arcade.Sections;
using Orvane.UI.Banners;

namespace Orvane.UI.Arcade.Panels.Home;

/// <summary>
/// The sections Home can show, one entry each: its slot in the column, how its controller is built
/// from the arcade's services, and how its view is made and bound. A new section is one line here.
/// A slot without an entry (its screen not built yet) is left out of the column, with no gap.
/// </summary>
public static class HomeSections
{
    public static IReadOnlyList<HomeSection> All { get; } =
    [
        HomeSection.For(HomeSectionSlot.PromotionBanner, PromotionBannerController.ForHome, (parent, c) => PromotionBanner.Create(parent).Setup(c)),
        HomeSection.For(HomeSectionSlot.PlayerInfo, PlayerInfoSectionController.ForHome, (parent, c) => PlayerInfoSection.Create(parent).Setup(c)),
        HomeSection.For(HomeSectionSlot.DailyDraw, HomeDailyDrawSectionController.ForHome, (parent, c) => HomeDailyDrawSection.Create(parent).Setup(c)),
        HomeSection.For(HomeSectionSlot.League, HomeLeagueSectionController.ForHome, (parent, c) => HomeLeagueSection.Create(parent).Setup(c)),
        HomeSection.For(HomeSectionSlot.Community, (_, _) => new CommunitySectionController(), (parent, c) => CommunitySection.Create(parent).Setup(c)),
    ];

    public static HomeSection? Find(HomeSectionSlot slot) => All.FirstOrDefault(s => s.Slot == slot);
}

/// <summary>One of Home's sections: its slot, the builder of its controller (null when a service it needs is missing) and of its view.</summary>
public sealed class HomeSection
{
    private readonly Func<ArcadeFactoryStack, ArcadePanelServices, object?> _createController;
    private readonly Action<Transform, object> _createView;

    private HomeSection(HomeSectionSlot slot, Type controllerType, Func<ArcadeFactoryStack, ArcadePanelServices, object?> createController,
        Action<Transform, object> createView)
    {
        Slot = slot;
        ControllerType = controllerType;
        _createController = createController;
        _createView = createView;
    }

    public HomeSectionSlot Slot { get; }

    public Type ControllerType { get; }

    public static HomeSection For<TController>(HomeSectionSlot slot, Func<ArcadeFactoryStack, ArcadePanelServices, TController?> createController,
        Action<Transform, TController> createView)
        where TController : class
    {
        ArgumentNullException.ThrowIfNull(createController);
        ArgumentNullException.ThrowIfNull(createView);
        return new HomeSection(slot, typeof(TController), (stack, services) => createController(stack, services),
            (parent, controller) => createView(parent, (TController)controller));
    }

    internal object? CreateController(ArcadeFactoryStack factoryStack, ArcadePanelServices services) => _createController(factoryStack, services);

    internal void CreateView(Transform parent, object controller) => _createView(parent, controller);
}
