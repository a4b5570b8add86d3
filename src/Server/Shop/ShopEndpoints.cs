/*
 * Serves the shop over HTTP in two stages: a purchase token is minted for one player and product,
 * then exchanged for a delivery. The store and admin routes both mint through Issue, which stores
 * the token by way of DevPurchaseTokens; the deliver route hands it to ShopDeliveries, which looks
 * it up there. AddShop must register these services before MapShop's routes can resolve them.
 */
using System.Text.Json.Nodes;
using Orvane.Server.Engagement;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Shop;

/// <summary>
/// The main API's shop delivery, the development store's purchase (it mints the purchase token a
/// player's dev purchase carries) and the admin action that mints one for any player.
/// </summary>
public static class ShopEndpoints
{
    /// <summary>
    /// With required, JSON lacking a property fails to bind, but an explicit null still gets
    /// through, so the handler checks for null itself.
    /// </summary>
    public sealed class DeliverBody
    {
        public required string? GameId { get; init; }
        public required string? PlatformId { get; init; }
        public required string? ProductId { get; init; }
        public required string? PackageName { get; init; }
        public required string? PurchaseToken { get; init; }
    }

    public sealed class PurchaseBody
    {
        public required string? ProductId { get; init; }
    }

    public sealed class AdminTokenBody
    {
        public required string? Uid { get; init; }
        public required string? ProductId { get; init; }
    }

    /// <summary>
    /// ShopDeliveries must stay a singleton: its lock is per instance, and it keeps two
    /// simultaneous deliveries of one token from both adding a boost.
    /// </summary>
    public static IServiceCollection AddShop(this IServiceCollection services) =>
        services.AddOptions<ShopSettings>().BindConfiguration("Shop").Services
            .AddSingleton<DevPurchaseTokens>().AddSingleton<ShopDeliveries>();

    public static IEndpointRouteBuilder MapShop(this IEndpointRouteBuilder app)
    {
        app.MapGroup("/v0/shop").RequireIdToken().WithIdempotency().MapPost("/deliver-play-product", (HttpContext http, DeliverBody body, ShopDeliveries shop) =>
        {
            // PlatformId and PackageName need only be non-null; neither is passed on to Deliver.
            if (!ServiceIds.IsValid(body.GameId) || !ServiceIds.IsValid(body.ProductId) || body.PlatformId is null || body.PackageName is null || body.PurchaseToken is null || !OpaqueText.IsValid(body.PurchaseToken))
                return ApiErrors.BadRequest("gameId, platformId, productId, packageName and purchaseToken are required");
            // a token this server did not issue to the caller is refused in the body
            return Results.Json(new JsonObject { ["data"] = shop.Deliver(http.Uid(), body.GameId!, body.ProductId!, body.PurchaseToken) });
        });

        app.MapGroup("/standin/store").RequireIdToken().MapPost("/purchases", (HttpContext http, PurchaseBody body, ShopDeliveries shop, DevPurchaseTokens tokens) =>
            Issue(http.Uid(), body.ProductId, shop, tokens));

        // The player comes from the body here, whereas the other routes take the uid from the
        // caller's ID token.
        app.MapGroup("/admin/store").RequireAdminToken().MapPost("/tokens", (AdminTokenBody body, ShopDeliveries shop, DevPurchaseTokens tokens) =>
            ServiceIds.IsValid(body.Uid) ? Issue(body.Uid!, body.ProductId, shop, tokens) : ApiErrors.BadRequest("uid is required"));
        return app;
    }

    private static IResult Issue(string uid, string? productId, ShopDeliveries shop, DevPurchaseTokens tokens)
    {
        // Only products with configured sats get a token. The id is stored as spelled here, and
        // Deliver compares it exactly, so the delivery must repeat the same casing.
        if (!ServiceIds.IsValid(productId) || shop.SatsOf(productId!) is null)
            return ApiErrors.BadRequest("productId is not a product of the store");
        return Results.Json(new JsonObject { ["purchaseToken"] = tokens.Issue(uid, productId!) });
    }
}
