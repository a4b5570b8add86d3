/*
 * Registers the erasure job and gathers the player stores under one interface, so that a consumer
 * can ask for them together and call Erase on each. AccountErasure is one instance under two
 * registrations: its own type and the server's job list. PlayerDatabaseData is registered here
 * under the interface alone, while the stores in the chain must also be registered under their own
 * types elsewhere.
 */
using Orvane.Server.Engagement;
using Orvane.Server.Events;
using Orvane.Server.Geo;
using Orvane.Server.Hosting;
using Orvane.Server.Identities;
using Orvane.Server.Jobs;
using Orvane.Server.Leagues;
using Orvane.Server.MainApi;
using Orvane.Server.Referrals;
using Orvane.Server.Scores;
using Orvane.Server.Shop;
using Orvane.Server.Surveys;

namespace Orvane.Server.Erasure;

/// <summary>The erasure of deleted accounts and the list of every store that keeps something of a player.</summary>
public static class ErasureServices
{
    public static IServiceCollection AddErasure(this IServiceCollection services)
    {
        services.AddSingleton<ErasureQueue>().AddSingleton<AccountErasure>();
        services.AddSingleton<IServerJob>(sp => sp.GetRequiredService<AccountErasure>());
        services.AddSingleton<IErasablePlayerData, PlayerDatabaseData>();
        return services
            .AddPlayerData<ProfileStore>()
            .AddPlayerData<NostrKeys>()
            .AddPlayerData<DiscordCodes>()
            .AddPlayerData<ReferralStore>()
            .AddPlayerData<ReferralAccrual>()
            .AddPlayerData<PlayerPushTokens>()
            .AddPlayerData<AdRewards>()
            .AddPlayerData<SurveyTasks>()
            .AddPlayerData<Rounds>()
            .AddPlayerData<LeagueRounds>()
            .AddPlayerData<DevPurchaseTokens>()
            .AddPlayerData<GeoAnswers>()
            .AddPlayerData<PublicBoosts>()
            .AddPlayerData<IdempotencyStore>();
    }

    /// <summary>
    /// Forwards to the registration of T instead of creating another T, so a singleton such as
    /// PublicBoosts is erased through the instance that holds its lock.
    /// </summary>
    private static IServiceCollection AddPlayerData<T>(this IServiceCollection services) where T : class, IErasablePlayerData =>
        services.AddSingleton<IErasablePlayerData>(sp => sp.GetRequiredService<T>());
}
