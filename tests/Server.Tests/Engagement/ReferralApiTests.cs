/*
 * Checks the referral routes from both ends: a referrer generates a link, and other players claim
 * the code in it. CodeOfAsync cuts the code out of the link, and ClaimAsync sends it and returns
 * the JSON body, where the outcome stands in the status field. The effects are then read from the
 * main database, as the referrer's count of referred users or as tickets in the running draw. Each
 * test case starts its own server, which runs on real time here.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Engagement;

public sealed class ReferralApiTests : IAsyncLifetime
{
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private async Task<(string Uid, HttpClient Client)> PlayerAsync()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        return (player.Uid, _server.ClientWithToken(player.IdToken));
    }

    /// <summary>
    /// The pattern expects eight capitals or digits followed by an ampersand, so it relies on
    /// gameId coming after the code in the link.
    /// </summary>
    private static async Task<string> CodeOfAsync(HttpClient client)
    {
        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/generate", new JsonObject { ["gameId"] = "pellam" }, cancellationToken: Ct);
        var url = (string)answer.Body!["data"]!["referralUrl"]!;
        return Regex.Match(url, "referralCode=([A-Z0-9]{8})&").Groups[1].Value;
    }

    /// <summary>
    /// Drops the HTTP status, since refused codes answer 200 as well; callers have to read status
    /// in the body.
    /// </summary>
    private static async Task<JsonNode> ClaimAsync(HttpClient client, string code) =>
        (await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/claim", new JsonObject { ["referralCode"] = code, ["gameId"] = "pellam" }, cancellationToken: Ct)).Body!;

    [Fact]
    public async Task A_player_s_link_carries_one_code_on_the_referral_host()
    {
        var (_, client) = await PlayerAsync();

        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/generate", new JsonObject { ["gameId"] = "pellam" }, cancellationToken: Ct);

        Assert.Equal((200, "ok"), ((int)answer.Body!["status"]!, (string)answer.Body["msg"]!));
        Assert.Matches(@"^https://links\.pellam\.example/r\?referralCode=[A-Z0-9]{8}&gameId=pellam$", (string)answer.Body["data"]!["referralUrl"]!);
        // Generating again returns the same code, so links a player has already shared keep
        // working.
        Assert.Equal(await CodeOfAsync(client), await CodeOfAsync(client));
    }

    [Fact]
    public async Task The_claim_table_own_unknown_valid_and_repeated_codes_each_answer_http_200()
    {
        var (referrer, referrerClient) = await PlayerAsync();
        var (_, refereeClient) = await PlayerAsync();
        var (_, lateClient) = await PlayerAsync();
        var code = await CodeOfAsync(referrerClient);

        var own = await ClaimAsync(referrerClient, code);
        var unknown = await ClaimAsync(refereeClient, "ZZZZZZZZ");
        // Too short and with a control character, yet it answers the same 404 as an unknown code.
        var malformed = await ClaimAsync(refereeClient, "abc\u0001");
        var valid = await ClaimAsync(refereeClient, code);
        // Read between the claims on purpose: after the valid claim the count is 1, before the
        // late player raises it to 2.
        var stats = _server.MainDatabase().Get($"users/{referrer}/profile/referredGames/pellam/usersReferred");
        var repeated = await ClaimAsync(refereeClient, code);
        // The code itself is not used up. The 409 before it concerns the player, who was already
        // referred, so a different player still gets 200.
        var second = await ClaimAsync(lateClient, code);

        Assert.Equal([400, 404, 404, 200, 409, 200], new[] { own, unknown, malformed, valid, repeated, second }.Select(a => (int)a["status"]!));
        Assert.Equal(1, (int)stats!);
        // Six claims, two of them valid: the repeated one did not add to the count.
        Assert.Equal(2, (int)_server.MainDatabase().Get($"users/{referrer}/profile/referredGames/pellam/usersReferred")!);
    }

    [Fact]
    public async Task The_referred_player_gets_the_game_s_ticket_bonus_in_the_running_draw_once()
    {
        // The server was started without a fake clock, so the schedule has to enclose the real
        // present time for the draw to be running.
        var now = DateTimeOffset.UtcNow;
        var db = _server.MainDatabase();
        db.Set("prizeDraws/pellam/0", new JsonObject { ["id"] = "ev-r" });
        db.Set("events/ev-r/schedule", new JsonObject { ["start"] = now.AddHours(-1).ToUnixTimeMilliseconds(), ["end"] = now.AddHours(1).ToUnixTimeMilliseconds() });
        var (_, referrerClient) = await PlayerAsync();
        var (referee, refereeClient) = await PlayerAsync();
        var code = await CodeOfAsync(referrerClient);

        await ClaimAsync(refereeClient, code);
        // The second claim is refused and must leave the score alone.
        await ClaimAsync(refereeClient, code);

        // Read from the game's settings, so the test still holds when the seeded bonus changes.
        var bonus = (int)db.Get("games/pellam/settings/referralReward/ticketBonus")!;
        Assert.Equal(bonus, (int)db.Get($"events/ev-r/entries/{referee}/score")!);
        // The draw's totals must agree with the one entry. One player means that the referrer got
        // no entry from this claim.
        Assert.Equal((bonus, 1), ((int)db.Get("events/ev-r/stats/scoreSum")!, (int)db.Get("events/ev-r/stats/players")!));
    }

    [Fact]
    public async Task A_bad_game_id_is_a_bad_request()
    {
        var (_, client) = await PlayerAsync();

        // The code is well formed, so the game id is the only fault. Unlike a refused code, it is
        // answered with HTTP 400.
        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/referral/claim", new JsonObject { ["referralCode"] = "ABCDEFGH", ["gameId"] = "../x" }, cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }
}
