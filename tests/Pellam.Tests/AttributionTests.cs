/*
 * Sends game events and one paid ad through the attribution layer and checks what arrives in the
 * analytics kept in memory.
 */
using Orvane.Platform.Ads;
using Orvane.Platform.Analytics;
using Pellam.Analytics;

namespace Pellam.Tests;

public sealed class AttributionTests
{
    [Fact]
    public void Loading_names_the_player_and_the_events_and_paid_ad_revenue_reach_the_analytics()
    {
        var analytics = new InMemoryAnalytics();
        var mediation = new DesktopAdMediation();
        using var singular = new SingularAnalytics(new DesktopAttribution(analytics), mediation);
        var plugin = new OrvaneEventsPlugin(singular, () => "player-1");

        // Comes before the events because it passes on the player's id, which all the recorded
        // events must carry.
        plugin.OnLoadingCompleted();
        plugin.LogSingularEvent("claim_sats_wallet_1");
        plugin.LogSingularEvent("custom", new Dictionary<string, object> { ["sats"] = 21L, ["wallet"] = "w" });
        // A missing ad adds no event, which is why the paid ad below is the third and last one
        // recorded.
        singular.TrackAdRevenuePaidEvent(null);
        singular.TrackAdRevenuePaidEvent(new AdInfo(AdFormat.Rewarded, "unit", "ad", "net", "collect_missed_tickets", 0.025));

        Assert.Equal([DesktopAttribution.EventName, DesktopAttribution.EventName, DesktopAttribution.RevenueEventName], analytics.Events.Select(e => e.Name));
        Assert.All(analytics.Events, e => Assert.Contains(e.Parameters, p => p is { Name: "custom_user_id", Value: "player-1" }));
        // The long 21 arrives as a double; the pattern would not match a boxed long.
        Assert.Contains(analytics.Events[1].Parameters, p => p is { Name: "sats", Value: 21.0 });
        // ToDictionary throws on a repeated name, so a parameter sent twice also fails here.
        var revenue = analytics.Events[2].Parameters.ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(("AppLovin", "USD", 0.025, "unit", "net", "collect_missed_tickets"),
            (revenue["ad_platform"], revenue["currency"], revenue["revenue"], revenue["ad_unit_id"], revenue["network_name"], revenue["placement"]));
    }
}
