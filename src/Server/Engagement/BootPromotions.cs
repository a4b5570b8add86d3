using System.Text.Json.Nodes;

namespace Orvane.Server.Engagement;

/// <summary>
/// The promotions the boot answer carries: the game promotion, the promotion banner, the media
/// placements (served from <c>/media</c>) and the cross-promotion rewards of the maker's other
/// games. Dates run from the server's clock, so the promotions are live whenever the boot is asked.
/// </summary>
public sealed class BootPromotions(TimeProvider clock)
{
    public JsonObject GamePromotion() => new()
    {
        ["enablePromotion"] = true,
        ["promotionId"] = "promo1",
        ["gameId"] = "mossle",
        ["endDateUtc"] = clock.GetUtcNow().AddDays(30).ToUnixTimeMilliseconds(),
        ["showIfInstalled"] = false,
        // the 24-hour default would hide the promotion on a first run
        ["minimumHoursSinceInstall"] = 0,
        ["downloadUrl"] = "https://play.example.com/store/apps/details?id=com.zudurirovor.mossle",
        ["headerNew"] = Texts("New from the makers of Pellam", "Nuevo de los creadores de Pellam"),
        ["headerInstalled"] = Texts("Welcome back", "Bienvenido de nuevo"),
        ["titleNew"] = Texts("Try Mossle", "Prueba Mossle"),
        ["titleInstalled"] = Texts("Play Mossle today", "Juega a Mossle hoy"),
        ["subtitleNew"] = Texts("Grow a garden of moss,\\nwin bonus tickets.", "Cultiva un jardín de musgo,\\ngana tickets extra."),
        ["subtitleInstalled"] = Texts("Your garden is waiting.", "Tu jardín te espera."),
    };

    public JsonObject BannerPromotion(string root) => new()
    {
        ["enablePromotion"] = true,
        ["endDateUtc"] = clock.GetUtcNow().AddDays(30).ToUnixTimeMilliseconds(),
        ["placements"] = new JsonObject
        {
            ["banner1"] = new JsonObject
            {
                ["placementUrl"] = root + "media/banner1.png",
                ["bannerWidth"] = 320,
                ["bannerHeight"] = 100,
                ["hasBannerButton"] = true,
                ["buttonTitle"] = new JsonObject { ["en"] = "Play" },
                ["buttonColorHex"] = "#0094FF",
                ["buttonPosition"] = "middleRight",
                ["hasButtonIcon"] = false,
            },
        },
    };

    public static JsonObject Placements(string root) => new()
    {
        ["banner1"] = new JsonObject
        {
            ["type"] = "orvanebanner",
            ["filetype"] = "png",
            ["imageUrl"] = root + "media/" + PlacementMedia.SeedBanner,
            ["isLocalized"] = false,
        },
    };

    public static JsonObject CrossPromoRewards() => new()
    {
        ["mossle"] = new JsonObject { ["enablePromotion"] = true, ["isNewGame"] = true, ["ticketBonus"] = 50 },
        ["tarvik"] = new JsonObject { ["enablePromotion"] = true, ["isNewGame"] = false, ["ticketBonus"] = 0 },
        ["brindle"] = new JsonObject { ["enablePromotion"] = true, ["isNewGame"] = false, ["ticketBonus"] = 20 },
    };

    private static JsonObject Texts(string en, string es) => new() { ["en"] = en, ["es"] = es };
}
