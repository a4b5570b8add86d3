namespace Orvane.Tests.Auth;

using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Testing.Payouts;

/// <summary>A token the local server no longer takes, while the phone still holds it for valid.</summary>
public sealed class RefusedTokenTests : AuthRigTest
{
    [Fact]
    public async Task A_token_expired_on_the_servers_clock_is_refreshed_once_and_the_request_answers()
    {
        var ct = TestContext.Current.CancellationToken;
        await Rig.Run(() => Auth.SignInAnonymously("sign_in_panel"));
        var held = await Rig.Run(() => Auth.FetchBearerToken(false));
        // the server's dev clock moves two hours on; the phone's clock does not, so its token looks fresh to it
        await Rig.Server.AdvanceClockAsync(2 * 3600, ct);
        var request = new RequestDispatcher.Request("GET", new ServiceEndpoints(Rig.Server.BaseAddress).MainApi("/v0/has-existing-orvane-account?gameId=pellam"))
        {
            BearerTokenProvider = Auth.FetchBearerToken,
        };

        var answer = await Rig.Run(() => Rig.Dispatcher.Execute(request));

        Assert.Equal(200, answer.ResponseCode);
        Assert.Contains("hasExistingData", answer.DownloadedText, StringComparison.Ordinal);
        Assert.NotEqual(held, await Rig.Run(() => Auth.FetchBearerToken(false)));
    }
}
