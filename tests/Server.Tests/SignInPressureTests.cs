/*
 * Puts password sign-in under load and checks its limits, its effect on other writers and its
 * hashing cost. The first test lifts the failure limits and times realtime writes while forty
 * clients keep guessing. The next two leave throttling on and reach the limit per identity and the
 * limit per address. The last listens to the hasher's iteration counter to compare sign-ins with
 * and without an account. Each test starts its own server, so failure counts do not leak between
 * them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Server.Tests;

/// <summary>Wrong passwords, however many, neither hold up other writers nor go on for ever.</summary>
public class SignInPressureTests
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static readonly DateTimeOffset Start = DateTimeOffset.Parse("2026-03-01T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture);

    private static Task<HttpResponseMessage> SignInAsync(HttpClient http, string email, string password) =>
        http.PostAsJsonAsync("auth/v1/signInWithPassword", new { email, password }, Cancel);

    [Fact]
    public async Task A_realtime_write_finishes_quickly_while_forty_clients_send_wrong_passwords()
    {
        await using var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            // no throttle here: the write lock alone is under test
            Settings = new Dictionary<string, string?> { ["Auth:MaxFailedSignInsPerAddress"] = "100000000", ["Auth:MaxFailedSignInsPerIdentity"] = "100000000" },
        });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "ada@example.com", password = "correct horse" }, Cancel)).StatusCode);
        // Linked to the test's own token, so the client loops also end when the run is cancelled.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(Cancel);
        // Even-numbered clients guess at the existing account and odd-numbered ones at addresses
        // without one, so both sign-in paths are under load.
        var attackers = Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            while (!stop.IsCancellationRequested)
            {
                // The request does not take the stop token: one already sent is finished, and the
                // loop ends at its next check. Awaiting the tasks in the finally block therefore
                // meets no cancellation exception.
                using var answer = await http.PostAsJsonAsync("auth/v1/signInWithPassword",
                    new { email = i % 2 == 0 ? "ada@example.com" : $"nobody{i}@example.com", password = "wrong" + i }, CancellationToken.None);
            }
        })).ToList();

        var uid = "writer" + Guid.NewGuid().ToString("N")[..8];
        using var player = server.ClientWithToken(server.Server.Services.GetRequiredService<IdTokens>().Issue(uid, TimeSpan.FromHours(1)));
        var times = new List<TimeSpan>();
        try
        {
            // Gives the clients time to get going, so the first write is already timed under load.
            await Task.Delay(300, Cancel);
            for (var i = 0; i < 20; i++)
            {
                var clock = Stopwatch.StartNew();
                using var put = await player.PutAsync($"rtdb/main/value?path=users/{uid}/games/g1/account/save/n",
                    new StringContent($$"""{"value": {{i}}}""", Encoding.UTF8, "application/json"), Cancel);
                times.Add(clock.Elapsed);
                Assert.Equal(HttpStatusCode.OK, put.StatusCode);
            }
        }
        finally
        {
            // Runs after a failed assertion as well. The loops have to end before the server is
            // disposed, or they would go on sending to it.
            await stop.CancelAsync();
            await Task.WhenAll(attackers);
        }

        times.Sort();
        // Of 20 sorted times, index 10 is the eleventh smallest. The median may not reach 500 ms,
        // while a single slow write is allowed up to 10 seconds.
        Assert.True(times[times.Count / 2] < TimeSpan.FromMilliseconds(500), "median write " + times[times.Count / 2]);
        Assert.True(times[^1] < TimeSpan.FromSeconds(10), "slowest write " + times[^1]);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_for_one_identity_are_refused_for_a_while_with_too_many_requests()
    {
        // A fake clock lets the test pass the refusal period without waiting for it.
        var clock = new FakeTimeProvider(Start);
        await using var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "ada@example.com", password = "correct horse" }, Cancel)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "ben@example.com", password = "correct horse" }, Cancel)).StatusCode);

        // Ten wrong passwords in a row are still answered as plain failures; the refusal begins
        // with the eleventh attempt.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await SignInAsync(server.Http, "ada@example.com", "wrong")).StatusCode);

        // The password is right this time, so the refusal comes from the count of failures and not
        // from checking the password.
        using (var refused = await SignInAsync(server.Http, "ada@example.com", "correct horse"))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal("too_many_requests", (await TestServer.ReadJsonAsync(refused))!["error"]!["code"]!.GetValue<string>());
        }

        // Comes from the same client as the ten failures, which shows that they count against
        // ada's identity and have not used up the limit for the address.
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(server.Http, "ben@example.com", "correct horse")).StatusCode);
        clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal(HttpStatusCode.OK, (await SignInAsync(server.Http, "ada@example.com", "correct horse")).StatusCode);
    }

    [Fact]
    public async Task One_address_guessing_many_identities_is_refused_past_its_limit()
    {
        await using var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?> { ["Auth:MaxFailedSignInsPerAddress"] = "5" },
        });

        // Each guess names a different identity, so none collects more than one failure and just
        // the address count grows. With the limit at 5, the sixth attempt is refused. An unknown
        // address gives NotFound, where a wrong password for a known one gives BadRequest.
        for (var i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.NotFound, (await SignInAsync(server.Http, $"guess{i}@example.com", "wrong")).StatusCode);

        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignInAsync(server.Http, "guess9@example.com", "wrong")).StatusCode);
    }

    [Fact]
    public async Task A_sign_in_does_the_same_hashing_work_whether_or_not_the_address_has_an_account()
    {
        await using var server = await TestServer.StartAsync(folder => new ServerOptions
        {
            DataFolder = folder,
            Settings = new Dictionary<string, string?> { ["Auth:PasswordHashIterations"] = "20000" },
        });
        Assert.Equal(HttpStatusCode.OK, (await server.Http.PostAsJsonAsync("auth/v1/signUp", new { email = "ada@example.com", password = "correct horse" }, Cancel)).StatusCode);
        // the iterations this server's hasher runs, counted apart from every other server of the test run
        var meters = server.Server.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>();
        long work = 0;
        using var listener = new System.Diagnostics.Metrics.MeterListener();
        // Has to be set before Start, which calls it for instruments that already exist as well as
        // for later ones.
        listener.InstrumentPublished = (instrument, l) =>
        {
            // A meter made by a factory carries that factory as its scope, so comparing it with
            // this server's factory leaves out hashers of servers in parallel tests.
            if (instrument.Meter.Scope == meters && instrument.Name == Accounts.PasswordHasher.IterationsCounter)
                l.EnableMeasurementEvents(instrument);
        };
        // Measurements arrive on the thread that records them, here a server thread, so the sum is
        // kept with Interlocked.
        listener.SetMeasurementEventCallback<long>((_, value, _, _) => Interlocked.Add(ref work, value));
        listener.Start();

        foreach (var (email, password, status) in new[]
        {
            ("ada@example.com", "correct horse", HttpStatusCode.OK),
            ("ada@example.com", "wrong horse", HttpStatusCode.BadRequest),
            ("nobody@example.com", "correct horse", HttpStatusCode.NotFound),
        })
        {
            // Clears the work of the sign-up and of the previous case, so each sign-in is measured
            // alone.
            Interlocked.Exchange(ref work, 0);
            using var answer = await SignInAsync(server.Http, email, password);
            Assert.Equal(status, answer.StatusCode);
            Assert.True(Interlocked.Read(ref work) == 20_000, $"{email} / {password}: {work} iterations");
        }
    }
}
