/*
 * Runs AccountService and PlayerLocationService against a loopback app whose reply is set by three
 * fields, then checks the parsed result, the requests received and what was logged or reported. A
 * test sets the fields, starts the app with Answer as its handler and points the service at the
 * app's address. Answer reads the fields on each request, so they must be set before the call that
 * depends on them, not before the app starts.
 */
namespace Orvane.Tests.Cloud;

using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Orvane.Account;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Profile;
using Orvane.Tests.Auth;
using Orvane.Tests.Core;
using Orvane.Testing.Http;

/// <summary>How the account service and the location lookup read answers they are given: a small loopback app plays the service.</summary>
public sealed class RestAnswerTests : AuthRigTest
{
    private int _status = 200;
    private string _body = "{}";
    private bool _abort;

    /// <summary>
    /// Columns are the HTTP status, the body, the start of the expected failure message (null for
    /// success) and the expected offset. The offset is not looked at in failing rows. An answer
    /// without timeZoneOffset must give NoTimeZoneOffset rather than 0.
    /// </summary>
    public static TheoryData<int, string, string?, int> ProfileAnswers => new()
    {
        { 200, """{"data":{"vantorId":"oak","initialised":true}}""", null, AccountService.VantorIdData.NoTimeZoneOffset },
        { 201, """{"data":{"vantorId":"oak","timeZoneOffset":-3}}""", null, -3 },
        { 200, """{"data":null}""", "The answer has no data", 0 },
        { 200, """{"status":200}""", "The answer has no data", 0 },
        { 200, "not json", "The answer is not JSON", 0 },
        { 200, """{"data":{"initialised":"yes"}}""", "The key \"initialised\" holds string, not true or false", 0 },
        { 400, """{"data":{}}""", "Status code: 400", 0 },
    };

    [Theory]
    [MemberData(nameof(ProfileAnswers))]
    public async Task A_profile_answer_is_read_from_its_data_or_fails(int status, string body, string? failure, int offset)
    {
        (_status, _body) = (status, body);
        await using var api = await LoopbackHttpApp.StartAsync(Answer);
        var service = new AccountService(Auth, Rig.Dispatcher, AuthRig.ShippedConfig, new ServiceEndpoints(api.BaseAddress));

        // Not awaited yet, so that either branch below can observe the outcome, a profile or an
        // exception.
        var call = Rig.Run(() => service.CheckProfile("token-1"));

        if (failure is null)
        {
            var profile = await call;
            Assert.Equal(("oak", offset), (profile.VantorId, profile.TimeZoneOffset));
        }
        else
        {
            Assert.StartsWith(failure, (await Assert.ThrowsAnyAsync<Exception>(() => call)).Message, StringComparison.Ordinal);
        }

        // Single also proves that a failing answer, status 400 included, is not requested again.
        Assert.Equal("Bearer token-1", Assert.Single(api.Received).Header("Authorization"));
    }

    [Fact]
    public async Task Bodies_carry_exactly_their_keys_in_order_and_the_silent_calls_are_not_retried_offline()
    {
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        await using var api = await LoopbackHttpApp.StartAsync(Answer);
        _body = """{"data":{}}""";
        var service = new AccountService(Auth, Rig.Dispatcher, AuthRig.ShippedConfig, new ServiceEndpoints(api.BaseAddress));

        await Rig.Run(() => service.UpdateProfile("t", "es", "inst", -24));
        await Rig.Run(() => service.UpdateUsedWallet("standin_invoice", "lninvoice", ""));
        await Rig.Run(() => service.MergePlayerAccounts("prev", "prev-token", false));

        // Comparing raw text pins key order and rules out extra keys. An empty lightning address
        // is sent as "" rather than dropped, and gameId and platformId are added by the service,
        // since no caller passes them.
        Assert.Equal(
            [
                """{"deviceLanguage":"es","installationId":"inst","timeZoneOffset":-24}""",
                """{"walletId":"standin_invoice","walletType":"lninvoice","lightningAddress":""}""",
                """{"gameId":"pellam","platformId":"desktop-android","previousUserId":"prev","previousBearerToken":"prev-token","overwriteExistingData":false}""",
            ],
            api.Received.Select(r => r.Body));

        // Nothing listens on this port, so the call fails at connection level. The exception has
        // to reach the caller, and no request may stay parked for a later retry.
        var offline = new AccountService(Auth, Rig.Dispatcher, AuthRig.ShippedConfig, new ServiceEndpoints(new Uri($"http://127.0.0.1:{LoopbackHttpApp.ClosedPort()}/")));
        await Assert.ThrowsAsync<NetworkException>(() => Rig.Run(() => offline.UpdateLocation(new PlayerLocationService.IpApiResult { CountryCode = "US" })));
        Assert.False(Rig.Offline.HasPendingRequests);
    }

    public enum LookupFault { Dropped, NotFound, Unsuccessful, RateLimited }

    /// <summary>
    /// Unsuccessful and RateLimited both arrive as HTTP 200 and differ only in the body. The msg of
    /// the first is appended to the report, while "slow down" from the second is not expected
    /// there.
    /// </summary>
    [Theory]
    [InlineData(LookupFault.Dropped, 3, "IpApi failed")]
    [InlineData(LookupFault.NotFound, 1, null)]
    [InlineData(LookupFault.Unsuccessful, 1, "IpApi failed: reserved range")]
    [InlineData(LookupFault.RateLimited, 1, "IpApi failed")]
    public async Task A_failed_lookup_gives_nothing_with_one_report_and_only_a_lost_connection_is_tried_again(LookupFault fault, int requests, string? report)
    {
        (_abort, _status, _body) = fault switch
        {
            LookupFault.Dropped => (true, 200, ""),
            LookupFault.NotFound => (false, 404, "{}"),
            LookupFault.Unsuccessful => (false, 200, """{"status":200,"msg":"reserved range","data":{"status":"fail"}}"""),
            _ => (false, 200, """{"status":429,"msg":"slow down","data":null}"""),
        };
        await using var lookup = await LoopbackHttpApp.StartAsync(Answer);
        var clock = new FakeTimeProvider();
        var start = clock.GetUtcNow();
        using var service = new PlayerLocationService(lookup.BaseAddress, time: clock);

        var result = service.GetPlayerLocation("token-2");
        // Fake time moves only here. The short real delay lets loopback traffic and continuations
        // run, then 100 ms of fake time lets any retry wait elapse.
        while (!result.IsCompleted)
        {
            await Task.Delay(2, TestContext.Current.CancellationToken);
            clock.Advance(TimeSpan.FromMilliseconds(100));
        }

        Assert.Null(await result);
        Assert.Equal(requests, lookup.Received.Count);
        Assert.All(lookup.Received, r => Assert.Equal(("GET", "/getIP", "Bearer token-2"), (r.Method, r.PathAndQuery, r.Header("Authorization"))));
        // Three requests are not enough: at least 35 steps of 100 ms must have passed, which shows
        // that the service waits between its attempts.
        if (fault == LookupFault.Dropped)
            Assert.True(clock.GetUtcNow() - start >= TimeSpan.FromMilliseconds(3500));
        if (report is null)
        {
            // A 404 is reported under its status text instead of the "IpApi failed" wording, and
            // is logged as well.
            Assert.Contains("Error Failed to read location: Status code: 404", Sinks.Log.Lines);
            Assert.Single(Sinks.Analytics.Reports, r => r.Message == "Status code: 404");
        }
        else
        {
            Assert.Single(Sinks.Analytics.Reports, r => r.Message == report);
        }
    }

    private async Task Answer(ReceivedRequest request, HttpContext context)
    {
        if (_abort)
        {
            // Closing the connection without a response makes the client see a lost connection
            // instead of a status. The request has been recorded by then, so it still counts.
            context.Abort();
            return;
        }

        context.Response.StatusCode = _status;
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(_body));
    }
}
