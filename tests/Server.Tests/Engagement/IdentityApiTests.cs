/*
 * Tests how a player links a Discord account and stores a nostr public key. For Discord, the
 * player's client fetches a connection code with CodeAsync, and BindAsync hands that code with a
 * Discord id to an admin route, whose HTTP status is the result. The server runs on the fake clock
 * of the test class, so codes age only when a test advances it. The nostr tests write and read the
 * key through the player's own client and look at the status inside the JSON body as well as the
 * HTTP one.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Orvane.Testing.Auth;
using Orvane.Testing.Payouts;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests.Engagement;

public sealed class IdentityApiTests : IAsyncLifetime
{
    /// <summary>
    /// The one key the theory below accepts. An npub is bech32 text that ends in a checksum, so
    /// editing any character makes it invalid.
    /// </summary>
    private const string ValidNpub = "npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg";

    /// <summary>
    /// Stands still until a test calls Advance, which makes the exact 15 minute limit testable.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));
    private TestServer _server = null!;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = _clock });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The uid is for database paths; the client already carries the matching ID token.
    /// </summary>
    private async Task<(string Uid, HttpClient Client)> PlayerAsync()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: Ct);
        return (player.Uid, _server.ClientWithToken(player.IdToken));
    }

    /// <summary>
    /// Asserts the status in the body first, so a refused request fails here and not later as a
    /// missing code.
    /// </summary>
    private static async Task<string> CodeAsync(HttpClient client)
    {
        var answer = await client.SendJsonAsync(HttpMethod.Post, "v0/user/discord/generate-code", new JsonObject { ["gameId"] = "pellam", ["platformId"] = "desktop-android" }, cancellationToken: Ct);
        Assert.Equal(200, (int)answer.Body!["status"]!);
        return (string)answer.Body["data"]!["connectionCode"]!;
    }

    /// <summary>
    /// The default Discord id is the one the first test looks for in the profile; pass another to
    /// tell two bindings apart.
    /// </summary>
    private async Task<HttpStatusCode> BindAsync(string code, string discordId = "123456789")
    {
        using var admin = _server.AdminClient();
        return (await admin.SendJsonAsync(HttpMethod.Post, "admin/discord/bind", new JsonObject { ["code"] = code, ["discordId"] = discordId }, cancellationToken: Ct)).Status;
    }

    [Fact]
    public async Task A_discord_code_binds_once_and_writes_the_discord_id_into_the_profile()
    {
        var (uid, client) = await PlayerAsync();
        var code = await CodeAsync(client);
        Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", code);

        Assert.Equal(HttpStatusCode.OK, await BindAsync(code));
        // The used code answers 409 even for another Discord id, and the profile read at the end
        // shows that 987 did not overwrite the first id.
        Assert.Equal(HttpStatusCode.Conflict, await BindAsync(code, "987"));
        // A well-formed code that was not issued is 404, while text of the wrong shape is 400.
        Assert.Equal(HttpStatusCode.NotFound, await BindAsync("AAAA-0000"));
        Assert.Equal(HttpStatusCode.BadRequest, await BindAsync("aaaa"));

        Assert.Equal("123456789", (string)_server.MainDatabase().Get($"users/{uid}/profile/discord/discordId")!);
    }

    [Fact]
    public async Task The_first_binding_credits_the_verification_tickets_in_the_running_draw_and_a_rebinding_does_not()
    {
        var db = _server.MainDatabase();
        // A running draw needs both writes: the game's draw slot names the event, and the event's
        // schedule must enclose the clock's present time, here by an hour on each side.
        db.Set("prizeDraws/pellam/0", new JsonObject { ["id"] = "ev-d" });
        db.Set("events/ev-d/schedule", new JsonObject { ["start"] = _clock.GetUtcNow().AddHours(-1).ToUnixTimeMilliseconds(), ["end"] = _clock.GetUtcNow().AddHours(1).ToUnixTimeMilliseconds() });
        var (uid, client) = await PlayerAsync();

        // Each binding fetches its own code, because a used one would answer 409 and the second
        // call would not test a rebinding.
        Assert.Equal(HttpStatusCode.OK, await BindAsync(await CodeAsync(client)));
        Assert.Equal(HttpStatusCode.OK, await BindAsync(await CodeAsync(client), "555"));

        // A second credit would make this 2000. The Discord id does change to 555, so the
        // rebinding itself took effect.
        Assert.Equal(1000, (int)db.Get($"events/ev-d/entries/{uid}/score")!);
        Assert.Equal("555", (string)db.Get($"users/{uid}/profile/discord/discordId")!);
    }

    [Fact]
    public async Task A_discord_code_expires_after_15_minutes_and_a_new_one_replaces_the_old()
    {
        var (_, client) = await PlayerAsync();
        var stale = await CodeAsync(client);
        // Exactly 15 minutes is already too late: the limit is exclusive.
        _clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal((HttpStatusCode)410, await BindAsync(stale));

        // Asking again voids the player's earlier code at once. It answers 404 like an unknown
        // code, not 410 like an expired one.
        var replaced = await CodeAsync(client);
        var current = await CodeAsync(client);
        Assert.Equal(HttpStatusCode.NotFound, await BindAsync(replaced));
        _clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(HttpStatusCode.OK, await BindAsync(current));
    }

    [Fact]
    public async Task Housekeeping_drops_codes_left_unused_past_15_minutes_and_keeps_used_ones()
    {
        var (_, waiting) = await PlayerAsync();
        var (_, binding) = await PlayerAsync();
        var early = await CodeAsync(waiting);
        var used = await CodeAsync(binding);
        Assert.Equal(HttpStatusCode.OK, await BindAsync(used));

        // not yet expired when the job runs: the code is still there, and expires later as before
        _clock.Advance(TimeSpan.FromMinutes(14));
        await _server.RunJobsAsync(Ct);
        _clock.Advance(TimeSpan.FromMinutes(2));
        // The code is now 14 + 2 = 16 minutes old. A 404 here would mean that the job had removed
        // it too early.
        Assert.Equal((HttpStatusCode)410, await BindAsync(early));

        // Issued at minute 16 and 15 minutes old when the job runs again, so it is dropped and
        // answers 404 instead of 410. The used code is 31 minutes old by then and still answers
        // 409.
        var late = await CodeAsync(waiting);
        _clock.Advance(TimeSpan.FromMinutes(15));
        await _server.RunJobsAsync(Ct);

        Assert.Equal(HttpStatusCode.NotFound, await BindAsync(late));
        // the used code is the record of the binding
        Assert.Equal(HttpStatusCode.Conflict, await BindAsync(used));
    }

    /// <summary>
    /// The rejected rows are a key with only its last character changed, which breaks the checksum,
    /// a key that is too short, one with the nsec prefix, and an empty string.
    /// </summary>
    [Theory]
    [InlineData(ValidNpub, 200)]
    [InlineData("npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptq", 400)]
    [InlineData("npub1short", 400)]
    [InlineData("nsec10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg", 400)]
    [InlineData("", 400)]
    public async Task The_nostr_key_is_stored_only_when_it_is_a_real_npub(string npub, int status)
    {
        var (_, client) = await PlayerAsync();

        var put = await client.SendJsonAsync(HttpMethod.Put, "v0/user/profile/nostr/npub", new JsonObject { ["npub"] = npub }, cancellationToken: Ct);
        var read = await client.SendJsonAsync(HttpMethod.Get, "v0/user/profile/nostr/npub", cancellationToken: Ct);

        // A well-formed request is HTTP 200 even when the key is refused; the verdict is the
        // status in the body.
        Assert.Equal((HttpStatusCode.OK, status), (put.Status, (int)put.Body!["status"]!));
        // The player is new, so after a refusal the read gives an empty string and not the
        // rejected text.
        Assert.Equal(status == 200 ? npub : "", (string)read.Body!["data"]!["npub"]!);
        if (status != 200)
            Assert.Null(put.Body["data"]);
    }

    [Fact]
    public async Task A_malformed_nostr_write_answers_in_its_own_envelope()
    {
        var (_, client) = await PlayerAsync();

        // A number where a string belongs. Unlike a refused key, this is HTTP 400 too, but the
        // body must still carry the status field that clients read.
        var answer = await client.SendJsonAsync(HttpMethod.Put, "v0/user/profile/nostr/npub", rawBody: "{\"npub\":5}", cancellationToken: Ct);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(400, (int)answer.Body!["status"]!);
    }
}
