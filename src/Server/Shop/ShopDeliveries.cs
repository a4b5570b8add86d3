using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Options;
using Orvane.Server.Realtime;
using Orvane.Wire;

namespace Orvane.Server.Shop;

/// <summary>
/// Delivers a development purchase: the boost goes to the game's current draw (the event named at
/// <c>prizeDraws/{game}/0/id</c> whose schedule holds now) as a public boost, raises its top
/// jackpot line up to the setting "Shop:JackpotMaxSats", and joins the account's purchased
/// products. Only a token this server issued to the caller for that product is delivered, once;
/// a repeat answers the first delivery again.
/// </summary>
public sealed class ShopDeliveries(DevPurchaseTokens tokens, RealtimeDatabase realtime, Engagement.CurrentDraw draw, Events.PublicBoosts boosts, IOptions<ShopSettings> settings, TimeProvider clock)
{
    public const string ReplyStringId = "boosts_panel.generic_thanks";

    private readonly Lock _gate = new();

    /// <summary>The boost products and their sats (settings "Shop:Products:{id}").</summary>
    public long? SatsOf(string productId) => settings.Value.Products.TryGetValue(productId, out var sats) ? sats : null;

    /// <summary>The answer's data, or null when the token, the product or the moment does not allow a delivery.</summary>
    public JsonObject? Deliver(string uid, string gameId, string productId, string purchaseToken)
    {
        lock (_gate)
        {
            if (tokens.Find(purchaseToken) is not { } purchase || purchase.Uid != uid || purchase.ProductId != productId)
                return null;
            if (purchase.DeliveredData is { } delivered)
                return JsonNode.Parse(delivered)?.AsObject();
            if (SatsOf(productId) is not { } sats || draw.EventId(gameId) is not { } eventId)
                return null;

            var now = clock.GetUtcNow();
            var boostId = Base64Url.Encode(RandomNumberGenerator.GetBytes(12));
            // the buyer is kept as the boost's owner, who alone may show their name on it
            boosts.Add(new Events.PublicBoosts.Boost
            {
                EventId = eventId,
                BoostId = boostId,
                Amount = sats,
                Anonymous = true,
                ReplyStringId = ReplyStringId,
                BoostType = Events.PublicBoosts.Iap,
                OwnerUid = uid,
            });
            var raised = RaiseTopJackpot(eventId, sats);
            realtime.Main.Set($"users/{uid}/games/{gameId}/account/bank/purchasedProducts/{Base64Url.Encode(RandomNumberGenerator.GetBytes(12))}",
                new JsonObject { ["productId"] = productId, ["purchasedAt"] = now.ToUnixTimeMilliseconds() });

            var data = new JsonObject
            {
                ["eventId"] = eventId,
                ["boost"] = new JsonObject
                {
                    ["amount"] = sats,
                    ["id"] = boostId,
                    ["jackpots"] = raised is null ? new JsonArray() : new JsonArray(raised),
                    ["runnersUp"] = new JsonArray(),
                    ["replyStringId"] = ReplyStringId,
                    ["type"] = "iap",
                },
            };
            tokens.MarkDelivered(purchaseToken, data.ToJsonString());
            return data;
        }
    }

    // the first jackpot line grows by the boost, up to the cap; reaching it is flagged once
    private JsonObject? RaiseTopJackpot(string eventId, long sats)
    {
        var line = $"events/{eventId}/draw/jackpots/0";
        if (realtime.Main.Get(line) is not JsonObject)
            return null;
        var cap = settings.Value.JackpotMaxSats;
        var capped = false;
        var amount = realtime.Main.Transaction(line + "/amount", current =>
        {
            var held = current is JsonValue v && v.TryGetValue(out long a) ? a : 0;
            capped = held + sats >= cap;
            return JsonValue.Create(Math.Min(cap, held + sats));
        });
        if (capped)
            realtime.Main.Set($"events/{eventId}/draw/settings/iAPJackpotMaxReached", true);
        var count = realtime.Main.Get(line + "/count") is JsonValue c && c.TryGetValue(out long n) ? n : 1;
        return new JsonObject { ["amount"] = amount?.DeepClone(), ["count"] = count, ["type"] = "sats" };
    }
}
