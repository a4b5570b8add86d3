/*
 * Claims one rewarded ad twice through BankService against a local test server and checks that its
 * credit is given once. The server and the dispatcher are started before the test, and the id
 * token the server issues ties both claims to the account whose balance is read at the end.
 */
namespace Orvane.Tests.Services;

using Orvane.Bank;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;

public sealed class BankServiceTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private RequestDispatcher _dispatcher = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
    }

    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task A_watched_ad_is_credited_once_and_its_repeat_answers_without_data()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        var bank = new BankService(_ => Task.FromResult(player.IdToken), _dispatcher, TestConfig.Make(), new ServiceEndpoints(_server.BaseAddress));

        await PumpedContext.RunAsync(async () =>
        {
            var first = await bank.ClaimAdReward("standin-rewarded-1", "collect_missed_tickets");
            // Same two arguments as the first claim, so this is the repeat; it must answer without
            // data and must not throw.
            var repeat = await bank.ClaimAdReward("standin-rewarded-1", "collect_missed_tickets");

            Assert.Equal(10, first.data?.hardCurrency);
            Assert.Null(repeat.data);
        });
        // The stored balance shows what the answers can't: 10 after two claims, where crediting
        // both would leave 20.
        Assert.Equal(10, (int)_server.MainDatabase().Get($"users/{player.Uid}/games/pellam/account/bank/hardCurrency")!);
    }
}
