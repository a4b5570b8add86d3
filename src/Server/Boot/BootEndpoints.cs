/*
 * Answers the apps' boot request and tells whether the development pass phrase is in use. AddBoot
 * binds the settings and MapBoot adds the route. A request passes three checks in order (ids
 * present, pass phrase available, game known) before the answer is put together from settings,
 * seed fixtures and promotions. Both the route and UsesDevelopmentPassphrase get the phrase from
 * Passphrase, so the check judges the very value that seals the strings.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orvane.Server.Accounts.Twitter;
using Orvane.Server.Hosting;
using Orvane.Wire;

namespace Orvane.Server.Boot;

/// <summary>
/// The main API's boot check, <c>GET /v0/bootup?gameId=…&amp;platformId=…</c>, unauthenticated:
/// the newest build and API version, the game's feature flags, and the five private strings
/// sealed with the payload pass phrase. Body envelope <c>{status, message, data}</c>.
/// </summary>
public static class BootEndpoints
{
    public static IServiceCollection AddBoot(this IServiceCollection services)
    {
        // Configuration is laid over the defaults in BootSettings. Games under "Boot:Games" are
        // added to the default dictionary, so "pellam" stays known even when only other games are
        // configured.
        services.AddOptions<BootSettings>().BindConfiguration("Boot");
        return services;
    }

    public static IEndpointRouteBuilder MapBoot(this IEndpointRouteBuilder app)
    {
        app.MapGet("/v0/bootup", (HttpContext http, IOptions<BootSettings> settings, TwitterApp twitter, ServerOptions options, IServer server, Engagement.BootPromotions promotions, Seed.SeedFixtures fixtures) =>
        {
            var gameId = http.Request.Query["gameId"].ToString();
            var platformId = http.Request.Query["platformId"].ToString();
            if (gameId.Length == 0 || platformId.Length == 0)
                return ApiErrors.BadRequest("gameId and platformId are required");

            var boot = settings.Value;
            // Looked up on each request, so a changed pass phrase file takes effect without a
            // restart.
            var passphrase = Passphrase(boot, options.DataFolder);
            if (passphrase.Length == 0)
                return ApiErrors.Problem(StatusCodes.Status503ServiceUnavailable, "unavailable", "The boot pass phrase is not configured (Boot:Passphrase or " + BootSettings.PassphraseFile + ")");

            // An unknown game is reported inside the envelope: the HTTP status stays 200 while the
            // body says 404 with null data. The lookup is case-sensitive, so "Pellam" does not
            // find "pellam".
            if (!boot.Games.TryGetValue(gameId, out var game))
                return Results.Json(new JsonObject { ["status"] = 404, ["message"] = "Unknown game id", ["data"] = null });

            // The service paths are appended to this text without a separator, so it has to end in
            // a slash.
            var self = OwnAddress.FromListener(server)!.ToString();
            // Only the values passed through Seal are encrypted; flags and promotions go out
            // readable. The build number, cease timestamp and jackpot flag are asked of the
            // fixtures with the game as input, not copied from the game's settings here.
            var data = new JsonObject
            {
                ["apiVersion"] = boot.ApiVersion,
                ["buildNumber"] = fixtures.BuildNumber(game),
                ["twitterConsumerKey"] = Seal(twitter.ConsumerKey, passphrase),
                ["twitterConsumerSecret"] = Seal(twitter.ConsumerSecret, passphrase),
                ["googleWebClientId"] = Seal(boot.GoogleWebClientId, passphrase),
                ["quiboBaseUrl"] = Seal(boot.QuiboBaseUrl.Length > 0 ? boot.QuiboBaseUrl : self + "quibo", passphrase),
                ["esportsBaseUrl"] = Seal(boot.EsportsBaseUrl.Length > 0 ? boot.EsportsBaseUrl : self + "esports", passphrase),
                ["gameBootupConfig"] = new JsonObject
                {
                    ["allowUnverifiedMode"] = game.AllowUnverifiedMode,
                    ["legacyAnonCeaseTimestamp"] = fixtures.CeaseTimestampMs(game),
                    ["allowAnonymousGoogle"] = game.AllowAnonymousGoogle,
                    ["canVerifyOnDiscord"] = game.CanVerifyOnDiscord,
                    ["discordVerifyUrl"] = game.DiscordVerifyUrl,
                    ["ticketsForVerifyOnDiscord"] = game.TicketsForVerifyOnDiscord,
                    ["hasJackpots"] = fixtures.HasJackpots(game),
                    ["hasBoosts"] = game.HasBoosts,
                    ["hasLeagues"] = game.HasLeagues,
                    ["hasNostr"] = game.HasNostr,
                    ["gamePromotion"] = promotions.GamePromotion(),
                    ["bannerPromotion"] = promotions.BannerPromotion(self),
                },
                ["placements"] = Engagement.BootPromotions.Placements(self),
                ["crossPromoRewards"] = Engagement.BootPromotions.CrossPromoRewards(),
            };
            return Results.Json(new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = data });
        });
        return app;
    }

    // An unset value goes out as "", which the app reports as missing; the envelope cannot hold an empty text.
    private static string Seal(string value, string passphrase) => value.Length == 0 ? "" : PayloadEnvelope.Seal(value, passphrase);

    /// <summary>
    /// Whether the pass phrase in use is the development value committed in the server's
    /// appsettings.json: a deployment that forgot its own would otherwise run on it silently.
    /// </summary>
    public static bool UsesDevelopmentPassphrase(IServiceProvider services)
    {
        // Asks the JSON providers only, so a phrase set through an environment variable does not
        // count as committed. Later providers override earlier ones, hence the last non-empty
        // value: with "a" in the first JSON file and "b" in the second, this gives "b".
        var committed = services.GetRequiredService<IConfiguration>() is IConfigurationRoot root
            ? root.Providers.OfType<JsonConfigurationProvider>().Select(p => p.TryGet("Boot:Passphrase", out var value) ? value : null).LastOrDefault(v => !string.IsNullOrEmpty(v))
            : null;
        var inUse = Passphrase(services.GetRequiredService<IOptions<BootSettings>>().Value, services.GetRequiredService<ServerOptions>().DataFolder);
        // With no phrase in any JSON file the answer is false, even when the phrase in use is
        // empty.
        return committed is not null && inUse == committed;
    }

    /// <summary>
    /// The data folder's file wins over the setting. Callers must handle an empty result, which
    /// means that neither holds a phrase.
    /// </summary>
    internal static string Passphrase(BootSettings settings, string dataFolder)
    {
        var file = Path.Combine(dataFolder, BootSettings.PassphraseFile);
        // Trimming drops the line break an editor leaves at the end, which would otherwise become
        // part of the phrase. A file with only white space gives "" and so falls back to the
        // setting.
        var own = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
        return own.Length > 0 ? own : settings.Passphrase;
    }
}
