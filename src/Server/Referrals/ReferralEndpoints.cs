/*
 * Registers the referral services and maps two calls, one that hands a player their referral link
 * and one that claims another player's code for a game. The handlers check the input's form and
 * shape the answers, while ReferralStore keeps the codes and decides each claim. A claim's outcome
 * travels in the body's status, but a malformed game id is answered by ApiErrors.BadRequest before
 * the store is touched.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Orvane.Server.Hosting;
using Orvane.Server.MainApi;

namespace Orvane.Server.Referrals;

/// <summary>
/// The main API's referral link and claim. Every expected outcome is HTTP 200 with the verdict
/// in the body's status: the claim runs in the app's start-up, which must never fail on it.
/// </summary>
public static partial class ReferralEndpoints
{
    /// <summary>The host of referral links (setting "Referrals:Domain"); the app checks received links against the same value.</summary>
    public const string DefaultDomain = "links.pellam.example";

    /// <summary>
    /// System.Text.Json rejects a body that lacks a required property but accepts an explicit null,
    /// so the handlers still check for null.
    /// </summary>
    public sealed class GenerateBody
    {
        public required string? GameId { get; init; }
    }

    public sealed class ClaimBody
    {
        public required string? ReferralCode { get; init; }
        public required string? GameId { get; init; }
    }

    /// <summary>
    /// The hook resolves to the ReferralAccrual singleton itself, so payouts run through one
    /// instance and its one lock; a second instance would lock separately.
    /// </summary>
    public static IServiceCollection AddReferrals(this IServiceCollection services) =>
        services.AddOptions<ReferralSettings>().BindConfiguration("Referrals").Services
            .AddSingleton<ReferralStore>().AddSingleton<ReferralAccrual>().AddSingleton<Payouts.IPaidOutHook>(sp => sp.GetRequiredService<ReferralAccrual>());

    public static IEndpointRouteBuilder MapReferrals(this IEndpointRouteBuilder app)
    {
        var writes = app.MapGroup("/v0/user/referral").RequireIdToken().WithIdempotency();
        writes.MapPost("/generate", (HttpContext http, GenerateBody body, ReferralStore referrals, IOptions<ReferralSettings> settings) =>
        {
            if (!ServiceIds.IsValid(body.GameId))
                return ApiErrors.BadRequest("gameId must be 1 to 64 letters, digits, '_' or '-'");
            var domain = settings.Value.Domain;
            // The code is made on the player's first request and reused later. Neither value needs
            // URL escaping, as both hold only characters that are plain in a query.
            var url = $"https://{domain}/r?referralCode={referrals.CodeOf(http.Uid())}&gameId={body.GameId}";
            return Results.Json(new JsonObject { ["status"] = 200, ["msg"] = "ok", ["data"] = new JsonObject { ["referralUrl"] = url } });
        });
        writes.MapPost("/claim", (HttpContext http, ClaimBody body, ReferralStore referrals) =>
        {
            if (!ServiceIds.IsValid(body.GameId))
                return ApiErrors.BadRequest("gameId must be 1 to 64 letters, digits, '_' or '-'");
            if (body.ReferralCode is null || !CodePattern().IsMatch(body.ReferralCode))
                return Verdict(404, "Unknown referral code");
            // The store tests for an unknown code, then the player's own, then an earlier referral
            // in this game, which stays as it was.
            return referrals.Claim(http.Uid(), body.ReferralCode, body.GameId!) switch
            {
                ReferralClaimOutcome.Claimed => Verdict(200, "ok"),
                ReferralClaimOutcome.OwnCode => Verdict(400, "A player cannot use their own referral code"),
                ReferralClaimOutcome.AlreadyReferred => Verdict(409, "This player was already referred"),
                _ => Verdict(404, "Unknown referral code"),
            };
        });
        return app;
    }

    private static IResult Verdict(int status, string message) => Results.Json(new JsonObject { ["status"] = status, ["msg"] = message });

    /// <summary>
    /// Must agree with the alphabet and length ReferralStore generates: "AB12CD34" passes,
    /// "ab12cd34" does not. Unlike $, \z also refuses a trailing newline.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9]{8}\\z")]
    private static partial Regex CodePattern();
}
