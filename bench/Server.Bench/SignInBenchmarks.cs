using System.Net;
using System.Net.Http.Json;
using BenchmarkDotNet.Attributes;

namespace Orvane.Server.Bench;

/// <summary>
/// How long a refused e-mail sign-in takes over loopback, with the default password hashing: a
/// wrong password for an address that has an account, and any password for one that has none.
/// The two should not tell an address with an account from one without.
/// </summary>
[Config(typeof(InProcessConfig))]
public class SignInBenchmarks
{
    private string _folder = "";
    private LocalServer _server = null!;
    private HttpClient _http = null!;

    [GlobalSetup]
    public async Task SetUpAsync()
    {
        _folder = BenchFolder.Create();
        _server = await LocalServer.StartAsync(new ServerOptions
        {
            DataFolder = _folder,
            // no throttle: every attempt is checked
            Settings = new Dictionary<string, string?> { ["Auth:MaxFailedSignInsPerAddress"] = "100000000", ["Auth:MaxFailedSignInsPerIdentity"] = "100000000" },
        });
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
        using var signUp = await _http.PostAsJsonAsync("auth/v1/signUp", new { email = "ada@example.com", password = "correct horse" });
        signUp.EnsureSuccessStatusCode();
    }

    [Benchmark(Baseline = true)]
    public Task WrongPasswordForAnAccount() => SignInAsync("ada@example.com", HttpStatusCode.BadRequest);

    [Benchmark]
    public Task AddressWithoutAnAccount() => SignInAsync("nobody@example.com", HttpStatusCode.NotFound);

    private async Task SignInAsync(string email, HttpStatusCode expected)
    {
        using var answer = await _http.PostAsJsonAsync("auth/v1/signInWithPassword", new { email, password = "wrong horse" });
        if (answer.StatusCode != expected)
            throw new InvalidOperationException($"{email}: {(int)answer.StatusCode}");
    }

    [GlobalCleanup]
    public async Task CleanUpAsync()
    {
        _http.Dispose();
        await BenchFolder.StopAndDeleteAsync(_server, _folder);
    }
}
