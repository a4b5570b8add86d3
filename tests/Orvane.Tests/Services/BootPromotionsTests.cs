/*
 * Feeds one boot answer from the local server to the classes that read its parts: the game
 * promotion, the banners, the cross-promotion rewards and the placement images. The answer is
 * fetched once over HTTP and each part is handed to its reader as JSON, so the test fails when the
 * server's shape and a reader drift apart.
 */
namespace Orvane.Tests.Services;

using System.Text.Json.Nodes;
using Orvane.Core.Data;
using Orvane.Media;
using Orvane.Promotion;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Auth;
using Orvane.Tests.Cloud;
using Orvane.Tests.Core;

public sealed class BootPromotionsTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();

    public void Dispose() => _sinks.Dispose();

    [Fact]
    public async Task The_boot_answer_s_promotions_read_whole_and_its_placement_image_is_cached_from_the_server()
    {
        await using var rig = await CloudRig.StartAsync();
        var server = rig.Server;
        var boot = (await TestServer.ReadJsonAsync(await server.Http.GetAsync("v0/bootup?gameId=pellam&platformId=desktop-android", TestContext.Current.CancellationToken)))!["data"]!;
        var config = new DataObject(boot["gameBootupConfig"]!.AsObject());
        var device = Path.Combine(server.DataFolder, "device");

        // The two readers get different languages, so the Spanish texts asserted below come from
        // the argument given here.
        var promotion = GamePromotionConfig.FromData(config.OptionalChild("gamePromotion"), "es");
        var banners = BannerPromotionConfig.FromData(config.OptionalChild("bannerPromotion"), "fr");
        using var games = rig.Auth.Host.OnMainThread(() => new SupportedGamesService(rig.Auth.Auth, rig.Profile, AuthRig.ShippedConfig, rig.Fatal, rig.Database,
            "com.zudurirovor.pellam"));
        rig.Auth.Host.OnMainThread(() => games.LoadCrossPromoRewards(boot["crossPromoRewards"]!.AsObject()));
        var media = new MediaNetworkControl(device, () => "es");
        await PumpedContext.RunAsync(async () =>
        {
            media.Load(boot["placements"]!.AsObject());
            // Load only starts the refresh; the assets are complete once LastRefresh has finished.
            await media.LastRefresh;
        });

        Assert.Equal(("Prueba Mossle", "Cultiva un jardín de musgo,\ngana tickets extra.", "mossle_particles"), (promotion.TitleNew, promotion.SubtitleNew, promotion.PromotionSpriteName()));
        Assert.True(promotion.EnablePromotion);
        var banner = Assert.Single(banners.Placements);
        Assert.True(banner.IsValid && banner.HasBannerButton);
        Assert.Equal(3, games.PromotedGames.Value.Count);
        // Only a placement whose image was really fetched from the server is listed here.
        Assert.Equal(["banner1"], media.Assets.Select(a => a.Name));
        // No reports means that no part was skipped as unreadable along the way.
        Assert.Empty(_sinks.Analytics.Reports);
    }
}
