/*
 * Plays three rounds of load against a server process, kills it in each, and then audits the data
 * folder with one more process. In a round, one PlayAsync task per player and one FeedPrizesAsync
 * task run side by side and note in shared concurrent fields only what the server answered. The
 * test waits until enough answers came in, kills the process, cancels the tasks and awaits them
 * before the next start. The audit then compares payout transactions, the wallet balance, prize
 * documents and stored scores with each other and with those notes.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Testing.Tools;
using Orvane.Wire;

namespace Orvane.Server.Tests;

/// <summary>
/// The server executable, stopped by SIGKILL while several players withdraw their prizes and
/// submit scores, and started again on the same data folder: no prize is paid twice, no ticket an
/// answer acknowledged is lost, and the local network received exactly the sats of the prizes paid.
/// </summary>
public sealed class HardStopTests : IDisposable
{
    /// <summary>
    /// The server gets this through its environment and PlayAsync seals score payloads with it, so
    /// both sides must use the same value.
    /// </summary>
    private const string Passphrase = "hard-stop-test-passphrase";
    private const int Players = 6;
    private const int Kills = 3;
    /// <summary>
    /// Root of all the test writes: the server's data lies in a subfolder, and the process also
    /// gets this folder as its home and working directory.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hard-stop-").FullName;
    /// <summary>
    /// Highest ticket total the server has confirmed to each player, by uid; the audit takes it as
    /// the least that must be stored.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _acknowledged = new();
    /// <summary>
    /// Ids of the prizes whose creation was answered. A kill can lose that answer after the prize
    /// was made, so the audit adds the ids it finds in paid transactions.
    /// </summary>
    private readonly ConcurrentBag<string> _rewards = [];
    /// <summary>
    /// Counts confirmed scores over all rounds and is never reset, so each round compares it with
    /// the value it had at its start. Several tasks raise it at once, hence Interlocked.
    /// </summary>
    private int _scored;
    private int _accepted;

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private string DataFolder => Path.Combine(_folder, "server");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* temporary; a killed process may still hold a file for a moment */ }
    }

    [Fact]
    public async Task Killed_during_withdrawals_and_scores_the_server_pays_each_prize_once_and_keeps_acknowledged_tickets()
    {
        if (OperatingSystem.IsWindows())
            Assert.Skip("SIGKILL is a Unix signal");
        // Filled in the first round only. The same uids and tokens are used in later rounds, so
        // they have to stay valid after a kill and a restart.
        List<(string Uid, string Token)> players = [];
        long aliceBefore = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            // Disposed at the end of each round, which waits for the process to exit, so the next
            // one does not start on the folder while the old one still runs.
            await using var server = await ServerProcess.StartAsync(DataFolder, _folder, Ct);
            using var admin = server.Client(admin: true);
            if (kill == 0)
            {
                for (var i = 0; i < Players; i++)
                {
                    var issued = (await (await admin.PostAsJsonAsync("admin/auth/identities", new JsonObject(), Ct)).Content.ReadFromJsonAsync<JsonNode>(Ct))!;
                    players.Add((issued["user"]!["uid"]!.GetValue<string>(), issued["idToken"]!.GetValue<string>()));
                }

                // Scores are stored under the id of the current draw event, so play starts only
                // when there is one.
                await WaitForAsync(async () => await EventIdAsync(admin) is not null);
                // Taken before any prize exists. The audit uses the difference, so whatever the
                // account held at the start drops out.
                aliceBefore = await AliceMsatAsync(admin);
            }

            // Marks for this round: if 40 scores were confirmed before it, the kill waits for 46
            // and for two more accepted withdrawals.
            var (scored, accepted) = (Volatile.Read(ref _scored), Volatile.Read(ref _accepted));
            using var stop = new CancellationTokenSource();
            // ToList starts the tasks, six players and one feeder. Select is lazy, so without it
            // nothing would run until WhenAll went through the sequence, and the wait below would
            // time out.
            var work = players.Select(p => PlayAsync(server, p, stop.Token)).Append(FeedPrizesAsync(server, players, stop.Token)).ToList();
            // the stop comes in the middle of the work: after withdrawals were accepted and scores acknowledged in this run
            await WaitForAsync(() => Task.FromResult(Volatile.Read(ref _scored) >= scored + Players && Volatile.Read(ref _accepted) >= accepted + 2));
            // The kill comes before the cancel, so that calls in flight are cut off by the
            // server's death and not by the client.
            server.Kill();
            await stop.CancelAsync();
            // All tasks must have ended before the next round or the audit, because they write to
            // the shared fields.
            await Task.WhenAll(work).WaitAsync(TimeSpan.FromSeconds(30), Ct);
        }

        await using var last = await ServerProcess.StartAsync(DataFolder, _folder, Ct);
        using var check = last.Client(admin: true);
        var transactions = new JsonArray();
        // The last list fetched stays in transactions for the checks below. All is true for an
        // empty list too, which is why paid is later asserted not to be empty.
        await WaitForAsync(async () =>
        {
            transactions = (await check.GetFromJsonAsync<JsonNode>("admin/payout/transactions", Ct))!["transactions"]!.AsArray();
            return transactions.All(t => (string?)t!["state"] == "settled");
        });

        // Settled does not mean paid, so only successful payments go into the sums.
        var paid = transactions.Where(t => (string?)t!["status"] == "payment_success").ToList();
        var paidRewards = paid.SelectMany(t => t!["rewardIds"]!.AsArray().Select(id => id!.GetValue<string>())).ToList();
        // A prize that was paid in two withdrawals would appear twice here and make the distinct
        // count smaller.
        Assert.Equal(paidRewards.Count, paidRewards.Distinct().Count());
        Assert.NotEmpty(paid);
        var paidSats = paid.Sum(t => t!["sats"]!.GetValue<long>());
        // One sat is 1000 msat: if prizes of 101 and 102 sats were paid, the balance must have
        // grown by 203000. Every player withdraws to this one address, so a single balance covers
        // all payouts.
        Assert.Equal(paidSats * 1000, await AliceMsatAsync(check) - aliceBefore);
        long withdrawnSats = 0;
        foreach (var id in _rewards.Concat(paidRewards).Distinct())
        {
            var fields = (await check.GetFromJsonAsync<JsonNode>("admin/docs/document?path=rewards/" + id, Ct))!["fields"]!;
            var withdrawn = fields["status"]!["string"]!.GetValue<string>() == "withdrawn";
            // Checked both ways: a prize marked withdrawn without a paid transaction fails, and so
            // does a paid prize that is not marked withdrawn.
            Assert.True(withdrawn == paidRewards.Contains(id), $"prize {id}: withdrawn {withdrawn}, in a paid withdrawal {paidRewards.Contains(id)}");
            if (withdrawn)
                withdrawnSats += fields["payout"]!["map"]!["user"]!["integer"]!.GetValue<long>();
        }

        // Ties the prize documents to the transactions: the user shares of all withdrawn prizes
        // must add up to what was sent.
        Assert.Equal(paidSats, withdrawnSats);
        var eventId = (await EventIdAsync(check))!;
        foreach (var (uid, tickets) in _acknowledged)
        {
            var entry = (await check.GetFromJsonAsync<JsonNode>($"admin/rtdb/main/value?path=events/{eventId}/entries/{uid}/score", Ct))!["value"];
            // More than the acknowledged total is fine, since a score may be stored although the
            // kill swallowed its answer. A missing entry is null, and null >= tickets is false, so
            // it fails.
            Assert.True(entry?.GetValue<long>() >= tickets, $"player {uid}: {entry} tickets stored, {tickets} acknowledged");
        }
    }

    // one player: a score submission and a withdrawal of everything claimable, over and over, until the server goes away
    private async Task PlayAsync(ServerProcess server, (string Uid, string Token) player, CancellationToken stop)
    {
        using var client = server.Client(bearer: player.Token);
        var envelope = PayloadEnvelope.Seal("""{"score":100,"tickets":5}""", Passphrase);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var score = new HttpRequestMessage(HttpMethod.Post, "v0/submit-score?buildType=play")
                {
                    Content = JsonContent.Create(new JsonObject { ["gameId"] = "pellam", ["platformId"] = "desktop", ["data"] = new JsonArray(envelope) }),
                };
                // Each submission gets a new key, so the server takes it as a new score and not as
                // a repeat of the last one.
                score.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
                using (var answer = await client.SendAsync(score, stop))
                {
                    var body = await answer.Content.ReadFromJsonAsync<JsonNode>(stop);
                    // A success code is not enough: the score counts only if the body has no
                    // status of its own and does give the player's ticket total.
                    if (answer.IsSuccessStatusCode && body?["status"] is null && body?["data"]?["totalPlayerTickets"] is JsonValue total)
                    {
                        // Keeps the larger value: with 15 known, an answer of 10 leaves 15.
                        _acknowledged.AddOrUpdate(player.Uid, total.GetValue<long>(), (_, known) => Math.Max(known, total.GetValue<long>()));
                        Interlocked.Increment(ref _scored);
                    }
                }

                using var withdrawal = await client.PostAsJsonAsync("payout/v0/rewards/withdraw/lightning-address",
                    new JsonObject { ["lightningAddress"] = "alice@wallet.localhost", ["gameId"] = "pellam", ["walletId"] = "standin" }, stop);
                // Acceptance is read from the status inside the body, not from the HTTP status
                // code.
                if ((await withdrawal.Content.ReadFromJsonAsync<JsonNode>(stop))?["status"]?.GetValue<int>() == 200)
                    Interlocked.Increment(ref _accepted);
                await Task.Delay(TimeSpan.FromMilliseconds(50), stop);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Text.Json.JsonException)
            {
                // the server was killed under the call: its answer never came, so nothing of it counts
                if (!stop.IsCancellationRequested)
                    await Task.Delay(TimeSpan.FromMilliseconds(50), CancellationToken.None);
            }
        }
    }

    private async Task FeedPrizesAsync(ServerProcess server, List<(string Uid, string Token)> players, CancellationToken stop)
    {
        using var admin = server.Client(admin: true);
        var i = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Prizes go round the players, and i++ runs before the amount is worked out: the
                // first prize is 101 sats for player 0, the seventh 107 sats for player 0 again. i
                // starts from 0 in each round.
                var body = new JsonObject { ["uid"] = players[i++ % players.Count].Uid, ["gameId"] = "pellam", ["sats"] = 100 + i };
                using var answer = await admin.PostAsJsonAsync("admin/rewards", body, stop);
                if (answer.IsSuccessStatusCode)
                    _rewards.Add((await answer.Content.ReadFromJsonAsync<JsonNode>(stop))!["id"]!.GetValue<string>());
                await Task.Delay(TimeSpan.FromMilliseconds(30), stop);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or System.Text.Json.JsonException)
            {
                // Between the kill and the cancel, calls fail at once, and the pause keeps the
                // loop from spinning. It takes no stop token, because a cancellation thrown inside
                // the catch would escape the loop and fault the task.
                if (!stop.IsCancellationRequested)
                    await Task.Delay(TimeSpan.FromMilliseconds(50), CancellationToken.None);
            }
        }
    }

    /// <summary>
    /// Null as long as no draw event has an id, which is what the first round polls for.
    /// </summary>
    private async Task<string?> EventIdAsync(HttpClient admin) =>
        (await admin.GetFromJsonAsync<JsonNode>("admin/rtdb/main/value?path=prizeDraws/pellam/0/id", Ct))!["value"]?.GetValue<string>();

    private async Task<long> AliceMsatAsync(HttpClient admin) =>
        (await admin.GetFromJsonAsync<JsonNode>("admin/fakeln/accounts/wallet.localhost/alice", Ct))!["balanceMsat"]!.GetValue<long>();

    /// <summary>
    /// Checks every 50 ms. After 40 seconds the delay throws a cancellation, which fails the test;
    /// a condition already being evaluated is not interrupted.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> condition)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(Ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(40));
        while (!await condition())
            await Task.Delay(TimeSpan.FromMilliseconds(50), timeout.Token);
    }

    /// <summary>The server executable as its own process on a data folder, with the settings of this test in its environment.</summary>
    private sealed class ServerProcess : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _adminToken;

        private ServerProcess(Process process, Uri address, string adminToken)
        {
            _process = process;
            Address = address;
            _adminToken = adminToken;
        }

        public Uri Address { get; }

        /// <summary>
        /// Returns only when the server has announced its address, so callers can send requests at
        /// once.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataFolder, string home, CancellationToken cancellationToken)
        {
            var start = new ProcessStartInfo(AppProcess.Dotnet()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = home };
            // Port 0 lets the system choose a free port; the real one is read from the server's
            // output.
            foreach (var part in new[] { AppProcess.Beside("Orvane.Server.dll"), "--data", dataFolder, "--port", "0" })
                start.ArgumentList.Add(part);
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            // In environment variables .NET configuration reads a double underscore as the section
            // separator, so this sets Boot:Passphrase.
            start.Environment["Boot__Passphrase"] = Passphrase;
            start.Environment["Payout__SettleDelaySeconds"] = "0.3";
            // Ten hours, far longer than the test, so the event does not change between the first
            // score and the audit, which looks up all scores under one event id.
            start.Environment["Draws__EventLengthMinutes"] = "600";
            var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start");
            // Error output is read and dropped, so the process cannot block on a full pipe.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(60));
            const string Listening = "Local server listening on ";
            // A null line means the output was closed, which ends the loop without an address and
            // leads to the exception below.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (!line.StartsWith(Listening, StringComparison.Ordinal))
                    continue;
                // the rest of its output is drained, so the process never blocks on a full pipe
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new ServerProcess(process, new Uri(line[Listening.Length..]), File.ReadAllText(Path.Combine(dataFolder, "admin.token")).Trim());
            }

            process.Kill();
            throw new InvalidOperationException("The server ended before it listened");
        }

        /// <summary>
        /// Each call makes a new client, which the caller disposes. A request that runs over 20
        /// seconds throws a cancellation, and the play and feed loops catch that like a lost
        /// connection.
        /// </summary>
        public HttpClient Client(bool admin = false, string? bearer = null)
        {
            var client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(20) };
            if (admin)
                client.DefaultRequestHeaders.Add("X-Admin-Token", _adminToken);
            if (bearer is not null)
                client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
            return client;
        }

        /// <summary>SIGKILL: the process ends at once, without any of its own clean-up.</summary>
        public void Kill() => _process.Kill();

        /// <summary>
        /// Also runs after Kill, when the process may not be gone yet, so it waits for the exit in
        /// either case.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (!_process.HasExited)
                _process.Kill();
            await _process.WaitForExitAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
            _process.Dispose();
        }
    }
}
