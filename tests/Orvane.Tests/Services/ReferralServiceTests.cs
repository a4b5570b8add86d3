/*
 * Exercises the referral flow: a received link is checked and its code stored in the preferences,
 * and a later claim sends that code to the server and clears it. The preferences are the hand-over
 * point between the two steps, so tests read or set LastReferralCode directly. A real test server
 * issues identities and credits the referrer, while the captured sinks show what was logged and
 * reported. Claims run inside a PumpedContext.
 */
namespace Orvane.Tests.Services;

using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Device;
using Engine.Logging;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Links;
using Orvane.Platform.Messaging;
using Orvane.Referrals;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;

public sealed class ReferralServiceTests : IAsyncLifetime
{
    private const string Domain = "links.pellam.example";

    private readonly CapturedSinks _sinks = new();
    private TestServer _server = null!;
    private RequestDispatcher _dispatcher = null!;
    private UserPrefs _prefs = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
        // The preferences live under the server's data folder, so the server has to be started
        // first.
        _prefs = new UserPrefs(new Preferences(Path.Combine(_server.DataFolder, "prefs"), new EngineLog()));
    }

    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        await _server.DisposeAsync();
        _sinks.Dispose();
    }

    /// <summary>
    /// Every service built here shares the same preferences and dispatcher, so a code stored
    /// through one instance is visible to the next. The token decides which user the server sees.
    /// </summary>
    private ReferralService Service(string idToken, ServiceEndpoints? endpoints = null) =>
        new(_ => Task.FromResult(idToken), _dispatcher, TestConfig.Make(), _prefs, endpoints ?? new ServiceEndpoints(_server.BaseAddress), Domain);

    /// <summary>
    /// The host must equal the referral domain or be a true subdomain of it: eu.links passes, while
    /// evillinks, which merely ends in the same letters, does not. A missing game or a control
    /// character in the code is reported, but a repeated referralCode is dropped silently. A link
    /// for another game is reported and its code is still kept.
    /// </summary>
    [Theory]
    [InlineData("https://links.pellam.example/r?referralCode=ABCD1234&gameId=pellam", "ABCD1234", null)]
    [InlineData("https://eu.links.pellam.example/r?referralCode=ABCD1234&gameId=pellam", "ABCD1234", null)]
    [InlineData("https://links.pellam.example.evil.test/r?referralCode=ABCD1234&gameId=pellam", "", null)]
    [InlineData("https://evillinks.pellam.example/r?referralCode=ABCD1234&gameId=pellam", "", null)]
    [InlineData("https://links.pellam.example/r?referralCode=ABCD1234", "", "Invalid referral query parameters")]
    [InlineData("https://links.pellam.example/r?referralCode=AB%01CD&gameId=pellam", "", "Invalid referral query parameters")]
    [InlineData("https://links.pellam.example/r?referralCode=A&referralCode=B&gameId=pellam", "", null)]
    [InlineData("https://links.pellam.example/r?referralCode=ABCD1234&gameId=mossle", "ABCD1234", "User trying to claim referral: ABCD1234, from game: mossle, when in game: pellam")]
    public void A_received_link_is_kept_only_from_the_referral_host_with_a_plain_code(string link, string stored, string? report)
    {
        Service("unused").HandleDynamicLink(new Uri(link));

        Assert.Equal(stored, _prefs.LastReferralCode);
        // An expected null means that no report at all may appear, not merely that its text is
        // ignored.
        Assert.Equal(report is null ? [] : [report], _sinks.Analytics.Reports.Select(r => r.Message));
    }

    [Fact]
    public async Task Of_two_links_before_the_start_up_only_the_second_is_claimed_and_the_referrer_is_credited()
    {
        var referrer = await _server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        var referee = await _server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        await PumpedContext.RunAsync(async () =>
        {
            // The first service acts for the referrer and only creates the link; the claim below
            // uses the referee's token.
            var link = await Service(referrer.IdToken).GetOrGenerateReferralCode();
            Assert.Equal(200, link.status);
            var service = Service(referee.IdToken);
            service.HandleDynamicLink(new Uri("https://links.pellam.example/r?referralCode=ZZZZ9999&gameId=pellam"));
            // The second link overwrites the stored ZZZZ9999, so the made-up code never reaches
            // the claim.
            service.HandleDynamicLink(new Uri(link.data!.referralUrl));

            await service.TryClaimingReferralCode();
            // The first claim cleared the stored code, so this call finds nothing to send. The
            // single log line and the count of 1 below depend on that.
            await service.TryClaimingReferralCode();
        });

        Assert.Equal("", _prefs.LastReferralCode);
        Assert.Single(_sinks.Log.Lines, l => l.StartsWith("Info About to claim referralCode: ", StringComparison.Ordinal));
        Assert.Contains("Info Result after claiming: {\"status\":200,\"msg\":\"ok\"}", _sinks.Log.Lines);
        Assert.Equal(1, (int)_server.MainDatabase().Get($"users/{referrer.Uid}/profile/referredGames/pellam/usersReferred")!);
    }

    [Fact]
    public Task A_claim_that_fails_is_reported_leaves_no_code_and_does_not_throw() => PumpedContext.RunAsync(async () =>
    {
        var service = Service("not-a-token");
        // Setting the preference directly replaces receiving a link, so the bad token is the only
        // thing that can fail.
        _prefs.LastReferralCode = "ABCD1234";

        await service.TryClaimingReferralCode();

        // The code is cleared even though the server answered 401, so a failed claim is not
        // retried at the next start.
        Assert.Equal("", _prefs.LastReferralCode);
        Assert.Single(_sinks.Analytics.Reports);
        Assert.Single(_sinks.Log.Lines, l => l.StartsWith("Error Claiming the referral code failed: Status code: 401", StringComparison.Ordinal));
    });

    [Fact]
    public async Task A_link_delivered_to_the_running_app_is_kept_for_the_next_start_up()
    {
        using var http = new BackendHttp(_server.BaseAddress);
        var installations = new HttpInstallations(http, Path.Combine(_server.DataFolder, "app"));
        using var channel = new DeviceChannel(http, installations);
        var links = new HttpDynamicLinks(channel);
        var context = new PumpedContext();
        var connected = new TaskCompletionSource();
        // TrySetResult tolerates the event firing more than once, where SetResult would throw.
        channel.Connected += () => connected.TrySetResult();
        // Observation starts under the context that PumpUntil later drives, which lets the link
        // handler run on the test's own thread.
        context.Run(() =>
        {
            Service("unused").StartObservingDynamicLinks(links);
            return 0;
        });
        channel.Start();
        // The link is posted only after the channel is connected, so delivery to a running app is
        // what gets tested. The time limit turns a lost connection into a failure instead of a
        // hang.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        using var admin = _server.AdminClient();
        (await admin.PostAsJsonAsync("admin/links", new JsonObject { ["url"] = "https://links.pellam.example/r?referralCode=LINK0001&gameId=pellam" }, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();
        context.PumpUntil(() => _prefs.LastReferralCode.Length > 0);

        Assert.Equal("LINK0001", _prefs.LastReferralCode);
    }
}
