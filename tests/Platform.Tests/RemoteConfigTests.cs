/*
 * Exercises the client side of remote configuration and of installations against a local server.
 * Configuration values pass through three stages, set on the server, fetched, then activated, and
 * only the last one changes what GetValue answers. Activated values, installation ids and tokens
 * live in the app folder, so a test plays the next run of the app by building a second object over
 * the same folder. The test framework makes a new instance of the class for each test, which gives
 * each one its own server and folder.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.RemoteConfig;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests;

public sealed class RemoteConfigTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    /// <summary>
    /// Lies inside the server's data folder; the tests pass it to the clients but do not create it
    /// themselves.
    /// </summary>
    private string _appFolder = null!;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        _appFolder = Path.Combine(_server.DataFolder, "app");
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so no connection of it is left open while the server shuts down.
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["allow_referrals"] = false,
        ["notifications_ask_location"] = "orvane_first_open",
    };

    /// <summary>
    /// Writes through the admin endpoint, as opposed to the settings file. A refused write fails
    /// here instead of surfacing later as a puzzling value.
    /// </summary>
    private async Task SetServerValuesAsync(object values)
    {
        using var admin = _server.AdminClient();
        var answer = await admin.PutAsJsonAsync("admin/remote-config", new { values }, TestContext.Current.CancellationToken);
        answer.EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task Values_come_from_remote_then_defaults_then_static_and_activated_ones_survive_a_restart_of_the_app()
    {
        await SetServerValuesAsync(new Dictionary<string, string> { ["allow_referrals"] = "true", ["pellam_interstitial_cooldown"] = " 42 " });
        var config = new HttpRemoteConfig(_http, _appFolder);
        await config.SetDefaultsAsync(Defaults);

        // The default was given as the bool false and reads back as the text "false", since a
        // ConfigValue holds text and converts on demand.
        Assert.Equal(new ConfigValue("false", ValueSource.DefaultValue), config.GetValue("allow_referrals"));
        await config.FetchAsync();
        Assert.False(config.GetValue("allow_referrals").BooleanValue);   // fetched, not yet active
        Assert.True(await config.ActivateAsync());
        // The first activation took over the fetched values; with no fetch in between there is
        // nothing new, so the second one answers false.
        Assert.False(await config.ActivateAsync());

        Assert.Equal(new ConfigValue("true", ValueSource.RemoteValue), config.GetValue("allow_referrals"));
        Assert.True(config.GetValue("allow_referrals").BooleanValue);
        Assert.Equal(new ConfigValue("orvane_first_open", ValueSource.DefaultValue), config.GetValue("notifications_ask_location"));
        // A key known neither to the server nor to the defaults gives an empty text marked
        // StaticValue, not null or an exception, and reads as false.
        Assert.Equal(new ConfigValue("", ValueSource.StaticValue), config.GetValue("unknown_key"));
        Assert.False(config.GetValue("unknown_key").BooleanValue);

        // the next run sees the activated values before it fetches or sets defaults
        var nextRun = new HttpRemoteConfig(_http, _appFolder);
        // The text comes back with its spaces, so storing and loading do not trim it. The defaults
        // were not stored: without SetDefaultsAsync in this run, the other key falls through to
        // the static value.
        Assert.Equal(new ConfigValue(" 42 ", ValueSource.RemoteValue), nextRun.GetValue("pellam_interstitial_cooldown"));
        Assert.Equal(new ConfigValue("", ValueSource.StaticValue), nextRun.GetValue("notifications_ask_location"));
    }

    [Fact]
    public async Task A_failed_first_fetch_leaves_the_defaults_and_changes_nothing_on_disk()
    {
        var config = new HttpRemoteConfig(_http, _appFolder);
        await config.SetDefaultsAsync(Defaults);
        // Must be set before the fetch it is meant to break; the exception then carries the same
        // kind.
        config.Failures.Fail(BackendErrorKind.Network);

        var failure = await Assert.ThrowsAsync<BackendException>(() => config.FetchAsync());

        Assert.Equal(BackendErrorKind.Network, failure.Kind);
        Assert.False(await config.ActivateAsync());
        Assert.False(config.GetValue("allow_referrals").BooleanValue);
        Assert.Equal("orvane_first_open", config.GetValue("notifications_ask_location").StringValue);
        // Nothing was activated, so no file may appear; a later run would otherwise load a state
        // that was never fetched.
        Assert.False(File.Exists(Path.Combine(_appFolder, HttpRemoteConfig.FileName)));
    }

    [Fact]
    public async Task A_fetch_inside_the_cache_expiry_does_not_ask_the_server_again()
    {
        // The expiry is measured on this clock, so hours pass without waiting. The start date
        // itself has no bearing on the result.
        var clock = new FakeTimeProvider(DateTimeOffset.Parse("2026-03-01T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        await SetServerValuesAsync(new Dictionary<string, string> { ["k"] = "one" });
        var config = new HttpRemoteConfig(_http, _appFolder, clock);
        await config.FetchAsync();
        await config.ActivateAsync();
        await SetServerValuesAsync(new Dictionary<string, string> { ["k"] = "two" });

        // After 11 hours the fetch succeeds but brings nothing new, so activation answers false
        // and "one" stays. One more hour makes 12, and now "two" arrives. The default expiry is
        // therefore above 11 hours and at most 12.
        clock.Advance(TimeSpan.FromHours(11));
        await config.FetchAsync();
        Assert.False(await config.ActivateAsync());
        clock.Advance(TimeSpan.FromHours(1));
        await config.FetchAsync();
        await config.ActivateAsync();

        Assert.Equal("two", config.GetValue("k").StringValue);
    }

    [Fact]
    public async Task An_operator_may_edit_the_settings_file_while_the_server_runs()
    {
        // Bypasses the admin endpoint, so the running server has to notice the changed file. It
        // also holds a JSON true where the other tests send text.
        await File.WriteAllTextAsync(Path.Combine(_server.DataFolder, "remote-config.json"),
            """{"values": {"notifications_ask_location": "", "allow_referrals": true}}""", TestContext.Current.CancellationToken);
        var config = new HttpRemoteConfig(_http, _appFolder);
        await config.SetDefaultsAsync(Defaults);

        // An expiry of zero rules out an answer from the cache, whatever its age.
        await config.FetchAsync(TimeSpan.Zero);
        await config.ActivateAsync();

        // An empty text set on the server still counts as a remote value and hides the default
        // "orvane_first_open".
        Assert.Equal(new ConfigValue("", ValueSource.RemoteValue), config.GetValue("notifications_ask_location"));
        Assert.True(config.GetValue("allow_referrals").BooleanValue);
    }

    /// <summary>
    /// Letter case does not matter, and text outside the accepted words, like "maybe" or an empty
    /// one, gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("TRUE", true)]
    [InlineData("yes", true)]
    [InlineData("on", true)]
    [InlineData("0", false)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("maybe", false)]
    public void Booleans_follow_the_services_conversion(string text, bool expected) =>
        Assert.Equal(expected, new ConfigValue(text, ValueSource.RemoteValue).BooleanValue);

    [Fact]
    public async Task An_installation_keeps_its_id_and_token_across_runs_until_a_refresh_is_forced()
    {
        var first = new HttpInstallations(_http, _appFolder);
        // Three calls start before any id is stored; a single distinct result shows they share one
        // registration instead of each making its own.
        var concurrent = await Task.WhenAll(first.GetIdAsync(), first.GetIdAsync(), first.GetIdAsync());
        var token = await first.GetTokenAsync();

        var nextRun = new HttpInstallations(_http, _appFolder);
        Assert.Single(concurrent.Distinct());
        Assert.Equal(concurrent[0], await nextRun.GetIdAsync());
        Assert.Equal(token, await nextRun.GetTokenAsync());

        // Forcing a refresh replaces the token but not the id. The third instance reads the
        // refreshed token, so it was written to disk and not just kept in memory.
        var refreshed = await nextRun.GetTokenAsync(forceRefresh: true);
        Assert.NotEqual(token, refreshed);
        Assert.Equal(concurrent[0], await nextRun.GetIdAsync());
        Assert.Equal(refreshed, await new HttpInstallations(_http, _appFolder).GetTokenAsync());
        // The file holds the token, so only its owner may read or write it. Windows has no such
        // mode bits and the call is not supported there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_appFolder, HttpInstallations.FileName)));

        // The identity belongs to the folder: another folder on the same server yields another id.
        var other = new HttpInstallations(_http, Path.Combine(_server.DataFolder, "other-app"));
        Assert.NotEqual(concurrent[0], await other.GetIdAsync());
    }
}
