/*
 * Checks the boot answer that a game client fetches first, and the envelope that seals some of its
 * strings with a pass phrase. The shared server has a pass phrase and two overrides for one game;
 * tests about where the pass phrase comes from start servers of their own. The envelope is also
 * tried against the openssl tool in both directions, which ties it to that format and not just to
 * its own reader. GetAsync and Open do the fetching and unsealing, and fail the test when a status
 * or a seal is wrong.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Accounts.Twitter;
using Orvane.Server.Boot;
using Orvane.Server.Security;
using Orvane.Testing.Server;
using Orvane.Testing.Tools;
using Orvane.Wire;

namespace Orvane.Server.Tests.Boot;

public sealed class BootEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// Holds spaces and a character outside ASCII, so both sides must turn the phrase into the same
    /// bytes before they derive a key.
    /// </summary>
    private const string Passphrase = "boot test phrase ✓";
    private TestServer _server = null!;

    public async ValueTask InitializeAsync() =>
        _server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?>
            {
                ["Boot:Passphrase"] = Passphrase,
                ["Boot:Games:pellam:BuildNumber"] = "7",
                ["Boot:Games:pellam:HasNostr"] = "false",
            },
        });

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Opens each sealed string and compares it with the server's own settings; versions and flags
    /// travel in the open.
    /// </summary>
    [Fact]
    public async Task The_answer_carries_versions_flags_and_five_strings_sealed_with_the_pass_phrase()
    {
        var root = await GetAsync("v0/bootup?gameId=pellam&platformId=desktop-android", HttpStatusCode.OK);

        Assert.Equal(200, (int)root["status"]!);
        var data = root["data"]!.AsObject();
        Assert.Equal(1, (int)data["apiVersion"]!);
        Assert.Equal(7, (int)data["buildNumber"]!);
        var twitter = _server.Server.Services.GetRequiredService<TwitterApp>();
        Assert.Equal(twitter.ConsumerKey, Open(data, "twitterConsumerKey"));
        Assert.Equal(twitter.ConsumerSecret, Open(data, "twitterConsumerSecret"));
        Assert.Equal(new BootSettings().GoogleWebClientId, Open(data, "googleWebClientId"));
        // The base addresses are built from the address this server listens on, so the expected
        // text is put together at run time.
        Assert.Equal(_server.BaseAddress + "quibo", Open(data, "quiboBaseUrl"));
        Assert.Equal(_server.BaseAddress + "esports", Open(data, "esportsBaseUrl"));

        var flags = data["gameBootupConfig"]!.AsObject();
        Assert.Equal(946_684_800_000, (long)flags["legacyAnonCeaseTimestamp"]!);
        // Set to false in the setup, while the flags around it are not set there and show their
        // defaults.
        Assert.False((bool)flags["hasNostr"]!);
        Assert.True((bool)flags["hasLeagues"]!);
        Assert.Equal(1000, (int)flags["ticketsForVerifyOnDiscord"]!);
        Assert.IsType<JsonObject>(data["placements"]);
        Assert.IsType<JsonObject>(data["crossPromoRewards"]);
    }

    /// <summary>
    /// An unknown game gets HTTP 200 with status 404 in the body, while a missing id fails as a bad
    /// request at the HTTP level. A client must therefore look at both.
    /// </summary>
    [Fact]
    public async Task An_unknown_game_is_refused_in_the_body_and_missing_ids_with_a_bad_request()
    {
        var unknown = await GetAsync("v0/bootup?gameId=nosuchgame&platformId=desktop-android", HttpStatusCode.OK);
        Assert.Equal(404, (int)unknown["status"]!);
        Assert.Equal("Unknown game id", (string)unknown["message"]!);

        await GetAsync("v0/bootup?gameId=pellam", HttpStatusCode.BadRequest);
        await GetAsync("v0/bootup?platformId=desktop-android", HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Follows the pass phrase through its sources: a server started without options uses the
    /// development one, an emptied setting leaves none, and a file in the data folder then supplies
    /// it.
    /// </summary>
    [Fact]
    public async Task The_development_pass_phrase_of_the_settings_gives_way_to_the_data_folders_own()
    {
        await using (var development = await TestServer.StartAsync())
        {
            var developmentAnswer = await TestServer.ReadJsonAsync(await development.Http.GetAsync("v0/bootup?gameId=pellam&platformId=p", TestContext.Current.CancellationToken));
            Assert.True(PayloadEnvelope.TryOpen((string)developmentAnswer!["data"]!["googleWebClientId"]!, "pellam-development-passphrase", out _));
        }

        // The empty setting hides the development phrase, and the folder has no file yet, so there
        // is nothing to seal with and the answer is 503.
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Settings = new Dictionary<string, string?> { ["Boot:Passphrase"] = "" } });
        var answer = await server.Http.GetAsync("v0/bootup?gameId=pellam&platformId=p", TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);

        // Written while the server runs and used by the next request without a restart. The line
        // end is not part of the phrase, since the envelope opens below without it.
        await File.WriteAllTextAsync(Path.Combine(server.DataFolder, BootSettings.PassphraseFile), "from the file\n", TestContext.Current.CancellationToken);
        var root = await TestServer.ReadJsonAsync(await server.Http.GetAsync("v0/bootup?gameId=pellam&platformId=p", TestContext.Current.CancellationToken));

        Assert.True(PayloadEnvelope.TryOpen((string)root!["data"]!["googleWebClientId"]!, "from the file", out var text));
        Assert.Equal(new BootSettings().GoogleWebClientId, text);
    }

    /// <summary>
    /// True when the development phrase is in use, whether by default or because the setting
    /// repeats it. A different setting makes it false, and so does a file when there is no setting.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("pellam-development-passphrase", null, true)]
    [InlineData("a deployment's own setting", null, false)]
    [InlineData(null, "a deployment's own file", false)]
    public async Task A_server_on_the_committed_development_pass_phrase_says_so(string? setting, string? file, bool development)
    {
        await using var server = await TestServer.StartAsync(folder =>
        {
            if (file is not null)
            {
                // The file has to be in place before the server starts, so the folder is made
                // here; the call does nothing if it already exists.
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, BootSettings.PassphraseFile), file);
            }

            var settings = new Dictionary<string, string?>();
            // A null setting leaves the key out altogether, which keeps the default; an empty
            // string would replace it.
            if (setting is not null)
                settings["Boot:Passphrase"] = setting;
            return new ServerOptions { DataFolder = folder, Settings = settings };
        });

        Assert.Equal(development, BootEndpoints.UsesDevelopmentPassphrase(server.Server.Services));
    }

    /// <summary>
    /// Seals on one side and opens on the other, both ways, with letters outside ASCII in the text.
    /// A change to cipher, digest, salt or encoding on one side only would break it.
    /// </summary>
    [Fact]
    public async Task Openssl_opens_the_servers_envelope_and_the_server_opens_openssls()
    {
        const string text = "https://127.0.0.1:5000/quibo Zażółć ação";

        // The options must match the envelope: AES-256-CBC, a key derived with MD5, and base64 on
        // a single line. The phrase is handed over in an environment variable and not as an
        // argument.
        Assert.Equal(text, await Openssl.RunAsync(["enc", "-d", "-aes-256-cbc", "-md", "md5", "-a", "-A", "-pass", "env:" + Openssl.PassphraseVariable], PayloadEnvelope.Seal(text, Passphrase) + "\n", Passphrase));

        // The tool picks its own salt, so this text differs on each run and can only be checked by
        // opening it. Trim removes any line end around the base64.
        var theirs = (await Openssl.RunAsync(["enc", "-aes-256-cbc", "-md", "md5", "-a", "-A", "-salt", "-pass", "env:" + Openssl.PassphraseVariable], text, Passphrase)).Trim();
        Assert.True(PayloadEnvelope.TryOpen(theirs, Passphrase, out var opened));
        Assert.Equal(text, opened);
    }

    /// <summary>
    /// Bad input must give false and not an exception, whether the text is not base64 at all or
    /// decodes to something that is no envelope.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("U2FsdGVkX18BAgMEBQYHCA==")]
    [InlineData("QUJDREVGR0gBAgMEBQYHCAECAwQFBgcICQoLDA0ODxA=")]
    public void A_broken_envelope_does_not_open(string envelope) =>
        Assert.False(PayloadEnvelope.TryOpen(envelope, Passphrase, out _));

    [Fact]
    public void The_wrong_pass_phrase_does_not_open_an_envelope()
    {
        var sealedText = PayloadEnvelope.Seal("consumer-secret", Passphrase);

        // A wrong key can by chance leave valid padding, about once in 256 tries, and the open
        // then returns true with garbage. The check therefore fails only if the real text comes
        // out.
        Assert.False(PayloadEnvelope.TryOpen(sealedText, "another phrase", out var wrong) && wrong == "consumer-secret");
        Assert.True(PayloadEnvelope.TryOpen(sealedText, Passphrase, out var right));
        Assert.Equal("consumer-secret", right);
    }

    /// <summary>
    /// Returns the parsed body once the HTTP status matches; the status inside the body is left for
    /// the caller to check.
    /// </summary>
    private async Task<JsonObject> GetAsync(string path, HttpStatusCode expected)
    {
        var answer = await _server.Http.GetAsync(path, TestContext.Current.CancellationToken);
        Assert.Equal(expected, answer.StatusCode);
        return (await TestServer.ReadJsonAsync(answer))!.AsObject();
    }

    /// <summary>
    /// Fails with the field's name when the seal does not open, so a test that opens several fields
    /// shows which one was wrong.
    /// </summary>
    private static string Open(JsonObject data, string field)
    {
        Assert.True(PayloadEnvelope.TryOpen((string)data[field]!, Passphrase, out var text), field + " does not open");
        return text;
    }
}
