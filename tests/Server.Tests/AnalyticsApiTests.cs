/*
 * Posts one analytics batch with and without a token, then reads the log inside the server to see
 * which user each entry was stored under.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Analytics;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

public class AnalyticsApiTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task The_user_of_an_entry_is_the_bearers_and_without_a_token_the_claimed_user_is_marked_anonymous()
    {
        await using var server = await TestServer.StartAsync();
        var token = server.Server.Services.GetRequiredService<IdTokens>().Issue("realuser", TimeSpan.FromHours(1));
        // The body claims a user other than the token's, so the stored id shows which of the two
        // was believed.
        const string batch = """{"entries": [{"kind": "event", "name": "level_up", "userId": "someone-else"}]}""";

        using (var signedIn = server.ClientWithToken(token))
            Assert.Equal(HttpStatusCode.OK, (await signedIn.PostAsync("analytics/batch", new StringContent(batch, Encoding.UTF8, "application/json"), Cancel)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsync("analytics/batch", new StringContent(batch, Encoding.UTF8, "application/json"), Cancel)).StatusCode);

        var entries = server.Server.Services.GetRequiredService<AnalyticsLog>().Read(AnalyticsLog.EventKind);
        // The same body gives two results in sending order: the bearer's id replaces the claim,
        // while without a token the claim is kept but marked anonymous.
        Assert.Equal([("realuser", false), ("someone-else", true)], entries.Select(e => (e.UserId, e.Anonymous)));
    }
}
