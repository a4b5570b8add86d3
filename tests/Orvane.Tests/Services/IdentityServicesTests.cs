/*
 * Tests the two services that link outside identities, Discord verification codes and Nostr public
 * keys. Most tests set _answer and let a loopback main API return it, which gives exact control
 * over refused and incomplete answers. The last test runs both services against the real test
 * server to check that they agree on the format.
 */
namespace Orvane.Tests.Services;

using Microsoft.AspNetCore.Http;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Identities;
using Orvane.Testing.Auth;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class IdentityServicesTests : IAsyncLifetime
{
    private const string ValidNpub = "npub10elfcs4fr0l0r8af98jlmgdh9c8tcxjvz9qkw038js35mp4dma8qzvjptg";

    private readonly CapturedSinks _sinks = new();
    /// <summary>
    /// Read anew for each request, so a test changes the answer between two calls by assigning it
    /// again.
    /// </summary>
    private (int Status, string Body) _answer = (200, "");
    private LoopbackHttpApp _mainApi = null!;
    private RequestDispatcher _dispatcher = null!;

    public async ValueTask InitializeAsync()
    {
        _mainApi = await LoopbackHttpApp.StartAsync(async (_, context) =>
        {
            context.Response.StatusCode = _answer.Status;
            await context.Response.WriteAsync(_answer.Body);
        });
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
    }

    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        await _mainApi.DisposeAsync();
        _sinks.Dispose();
    }

    private DiscordVerifyService Discord(Uri? mainApi = null, string token = "bearer") =>
        new(_ => Task.FromResult(token), _dispatcher, TestConfig.Make(), new ServiceEndpoints(mainApi ?? _mainApi.BaseAddress));

    /// <summary>
    /// The JobRunner gets an alert that ignores its message, so failures in these tests are seen
    /// through the log, the reports or an exception.
    /// </summary>
    private NostrService Nostr(Uri? mainApi = null, string token = "bearer") =>
        new(_ => Task.FromResult(token), _dispatcher, new JobRunner(new NoAlert()), new ServiceEndpoints(mainApi ?? _mainApi.BaseAddress));

    /// <summary>
    /// A status of 200 without data counts as a failure just like a status of 500; both log the
    /// same sentence with their own status and message.
    /// </summary>
    [Theory]
    [InlineData("""{"status":500,"msg":"broken","data":null}""", "Error There has been an error generating the verification code, status: 500, message: broken")]
    [InlineData("""{"status":200,"msg":"ok"}""", "Error There has been an error generating the verification code, status: 200, message: ok")]
    public Task A_refused_or_empty_discord_answer_logs_the_error_and_leaves_no_code(string body, string line) => PumpedContext.RunAsync(async () =>
    {
        // The HTTP status stays 200 in both rows, so the refusal can be told only from the body.
        _answer = (200, body);
        var discord = Discord();
        var seen = new List<bool>();
        // Subscribed before the call to catch each change: false on subscribing and false again
        // after the failed answer, never a passing true.
        discord.HasVerificationCode.Subscribe(seen.Add);

        var response = await discord.GenerateVerificationCode();

        Assert.NotNull(response);
        Assert.Equal("", discord.VerificationCode.Value);
        Assert.Contains(line, _sinks.Log.Lines);
        Assert.Equal([false, false], seen);
        Assert.Equal("""{"gameId":"pellam","platformId":"desktop-android"}""", _mainApi.Received[0].Body);
    });

    [Fact]
    public Task A_nostr_read_answered_with_http_400_logs_the_error_without_a_report() => PumpedContext.RunAsync(async () =>
    {
        // Here the HTTP status itself is 400; the read must not throw, and its message is still
        // taken from the body.
        _answer = (400, """{"status":400,"msg":"no"}""");
        var nostr = Nostr();

        await nostr.RefreshNostrPubkey();

        Assert.Equal("", nostr.NostrPubkey.Value);
        Assert.Contains("Error There has been an error getting your nostr pubkey, status: 400, message: no", _sinks.Log.Lines);
        // A refusal is logged as an error only; it does not count as a fault worth an analytics
        // report.
        Assert.Empty(_sinks.Analytics.Reports);
    });

    [Fact]
    public Task A_nostr_write_answered_with_http_404_fails_and_one_without_data_keeps_the_submitted_key() => PumpedContext.RunAsync(async () =>
    {
        var nostr = Nostr();
        _answer = (404, "");
        // Unlike the read, a write passes the HTTP failure on to its caller, and the key held
        // locally stays empty.
        await Assert.ThrowsAsync<HttpException>(() => nostr.EditNostrPubkey(ValidNpub));
        Assert.Equal("", nostr.NostrPubkey.Value);

        _answer = (200, """{"status":200,"msg":"ok"}""");
        // Success without data gives no key to copy, so the service keeps the one that was
        // submitted.
        Assert.Equal((true, ""), await nostr.EditNostrPubkey(ValidNpub));
        Assert.Equal(ValidNpub, nostr.NostrPubkey.Value);
        // Exactly one event after two attempts: the failed write logs none.
        Assert.Equal(["edit_nostr_public_key"], _sinks.EventNames);
    });

    [Fact]
    public async Task Against_the_server_a_key_is_refused_with_its_message_then_stored_and_read_back()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        await PumpedContext.RunAsync(async () =>
        {
            var nostr = Nostr(server.BaseAddress, player.IdToken);

            // The server's refusal comes back as a result with a message to show, not as an
            // exception.
            var refused = await nostr.EditNostrPubkey("npub1nothing");
            Assert.False(refused.Success);
            Assert.StartsWith("That is not a Nostr public key", refused.Message, StringComparison.Ordinal);

            Assert.True((await nostr.EditNostrPubkey(ValidNpub)).Success);
            // A fresh service holds no key of its own, so the value it shows after the refresh
            // must have been stored by the server.
            var again = Nostr(server.BaseAddress, player.IdToken);
            await again.RefreshNostrPubkey();
            Assert.Equal(ValidNpub, again.NostrPubkey.Value);

            var discord = Discord(server.BaseAddress, player.IdToken);
            await discord.GenerateVerificationCode();
            // The code is generated by the server and differs between runs, so only its shape is
            // checked: two groups of four capitals or digits.
            Assert.Matches("^[A-Z0-9]{4}-[A-Z0-9]{4}$", discord.VerificationCode.Value);
        });
    }

    private sealed class NoAlert : IFatalErrorController
    {
        public void ShowError(string message)
        {
        }
    }
}
