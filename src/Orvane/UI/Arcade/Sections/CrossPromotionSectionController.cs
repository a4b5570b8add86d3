using Orvane.Promotion;

namespace Orvane.UI.Arcade.Sections;

using Orvane.Reactive;

/// <summary>Home's list of the maker's other games: the cross-promotion service's rows, which it owns.</summary>
public sealed class CrossPromotionSectionController(SupportedGamesService supportedGamesService)
{
    private readonly SupportedGamesService _supportedGamesService = supportedGamesService ?? throw new ArgumentNullException(nameof(supportedGamesService));

    public IReadableData<IReadOnlyList<MoreGamesCellController>> PromotedGames => _supportedGamesService.PromotedGames;

    /// <summary>Home's builder: none without the service.</summary>
    public static CrossPromotionSectionController? ForHome(ArcadeFactoryStack factoryStack, ArcadePanelServices services) =>
        services?.SupportedGamesService is { } games ? new CrossPromotionSectionController(games) : null;
}
