/*
 * Starts the server with a fake clock and hands out auth clients and provider credentials that
 * work against it. StartAsync is the way in, since the constructor is private; server, clients and
 * the Twitter client all get the one clock, so advancing it moves them together. HTTP clients made
 * here are remembered and released with the harness, which tests therefore hold with await using.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;
using Orvane.Platform.Backend;
using Orvane.Server;
using Orvane.Server.Accounts.Twitter;
using Orvane.Testing.Auth;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests.Auth;

/// <summary>The real server on a fake clock, and clients of it that keep their session in one folder.</summary>
internal sealed class AuthHarness : IAsyncDisposable
{
    public const string Ada = "ada.lark@example.com";
    public const string Ben = "ben.okafor@example.com";
    public const string Chloe = "chloe.marin@example.com";

    /// <summary>
    /// HTTP clients handed out or used here; callers do not dispose them.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public FakeTimeProvider Clock { get; }
    public TestServer Server { get; }
    public string ClientFolder { get; }

    private AuthHarness(FakeTimeProvider clock, TestServer server, string clientFolder)
    {
        Clock = clock;
        Server = server;
        ClientFolder = clientFolder;
    }

    public static async Task<AuthHarness> StartAsync()
    {
        // A fixed start makes timestamps the same on every run.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T12:00:00Z", CultureInfo.InvariantCulture));
        var server = await TestServer.StartAsync(folder => new ServerOptions { DataFolder = folder, Clock = clock });
        return new AuthHarness(clock, server, Path.Combine(server.DataFolder, "client"));
    }

    public BackendHttp Http()
    {
        var http = new BackendHttp(Server.BaseAddress);
        _owned.Add(http);
        return http;
    }

    /// <summary>A client as the app starts it: on this folder, restoring whatever session is stored there.</summary>
    public HttpAuthBackend NewClient(string? folder = null) => new(Http(), folder ?? ClientFolder, Clock);

    public async Task<AuthCredential> GoogleAsync(string account) =>
        AuthCredential.Google((await StandInIdentityPicker.Google(Http(), account).SignInAsync(cancellationToken: TestContext.Current.CancellationToken)).IdToken!);

    /// <summary>
    /// Plays the whole OAuth 1 exchange: request token, consent as the given account, verifier from
    /// the callback, access token.
    /// </summary>
    public async Task<AuthCredential> TwitterAsync(string accountId)
    {
        var app = Server.Server.Services.GetRequiredService<TwitterApp>();
        var http = new HttpClient { BaseAddress = Server.BaseAddress };
        _owned.Add(http);
        var twitter = new TwitterOAuthClient(http, Server.BaseAddress, app.ConsumerKey, app.ConsumerSecret, Clock);
        var requestToken = await twitter.RequestTokenAsync("pellam://twitter-callback", TestContext.Current.CancellationToken);
        var callback = await TwitterConsentPage.DecideAsync(twitter.AuthenticateUrl(requestToken.Token), allow: true, accountId, TestContext.Current.CancellationToken);
        // The query starts with a question mark, which would otherwise become part of the first
        // key.
        var verifier = OAuth1.ParseForm(callback.Query.TrimStart('?'))["oauth_verifier"];
        var access = await twitter.AccessTokenAsync(requestToken, verifier, TestContext.Current.CancellationToken);
        return AuthCredential.Twitter(access.Token, access.Secret);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients are closed before the server they talk to.
        foreach (var owned in _owned)
            owned.Dispose();
        await Server.DisposeAsync();
    }
}
