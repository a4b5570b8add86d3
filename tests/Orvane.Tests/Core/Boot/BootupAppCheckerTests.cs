/*
 * Exercises the boot check: BootupAppChecker requests the boot answer, opens its sealed strings,
 * compares versions, and fills the private and the game configuration. Some tests use a
 * TestServer, others a loopback app that returns a crafted body. The Checker helper wires a
 * checker to either address and returns the private configuration it fills. Dispatcher, offline
 * handler and tests share one fake clock, so a retry wait ends only when a test advances it.
 * Further tests cover loading OrvaneConfig with a local override and the defaults of
 * GameBootupConfig.
 */
namespace Orvane.Tests.Core.Boot;

using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orvane.Core;
using Orvane.Core.Boot;
using Orvane.Core.Requests;
using Orvane.Core.Security;
using Orvane.Server;
using Orvane.Server.Accounts.Twitter;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Tests.Core;

/// <summary>The boot check against the local server in process, and against crafted answers on loopback.</summary>
public sealed class BootupAppCheckerTests : IDisposable
{
    /// <summary>
    /// Static because the theory data and the Seal helper need its pass phrase before any instance
    /// exists.
    /// </summary>
    private static readonly OrvaneConfig ShippedConfig = OrvaneConfig.Load(AssetFolderResources.ForApp());

    private readonly CapturedSinks _sinks = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly NoConnectionHandler _offline;
    private readonly RequestDispatcher _dispatcher;
    /// <summary>
    /// Filled by the checker that a test creates, so it has to be read after PerformBootupChecks.
    /// </summary>
    private readonly GameBootupConfig _bootConfig = new();
    private readonly Receivers _receivers = new();

    public BootupAppCheckerTests()
    {
        // The dispatcher takes the offline handler, which therefore comes first. Both get the same
        // clock.
        _offline = new NoConnectionHandler(_clock);
        _dispatcher = new RequestDispatcher(_offline, new WorksInProgress(), time: _clock);
    }

    public void Dispose()
    {
        _dispatcher.Dispose();
        _sinks.Dispose();
    }

    [Fact]
    public async Task A_normal_start_needs_no_update_and_fills_both_configurations()
    {
        await using var server = await StartServerAsync();
        var (checker, privateConfig) = Checker(ShippedConfig, server.BaseAddress);

        Assert.False(await checker.PerformBootupChecks());

        var twitter = server.Server.Services.GetRequiredService<TwitterApp>();
        // The strings travel sealed, so equality with the server's own values shows that they were
        // opened correctly.
        Assert.Equal(twitter.ConsumerKey, privateConfig.TwitterConsumerKey);
        Assert.Equal(twitter.ConsumerSecret, privateConfig.TwitterConsumerSecret);
        Assert.NotEmpty(privateConfig.GoogleWebClientId);
        // BaseAddress ends in a slash, so the path is appended without one.
        Assert.Equal(server.BaseAddress + "quibo", privateConfig.QuiboBaseUrl);
        Assert.Equal(server.BaseAddress + "esports", privateConfig.EsportsBaseUrl);
        Assert.True(_bootConfig.HasLeagues);
        Assert.True(_bootConfig.AllowUnverifiedMode.Value);
        Assert.Equal(946_684_800_000, _bootConfig.LegacyAnonCeaseDate.Value);
        Assert.NotNull(_receivers.Placements);
        Assert.NotNull(_receivers.CrossPromoRewards);
        Assert.Contains("Info Client API version: 1, Server API version: 1, Client build number: 1, Server build number: 1", _sinks.Log.Lines);
        Assert.Empty(_sinks.Analytics.Reports);
        // Neither the pass phrase nor an opened secret may appear in a log line.
        Assert.DoesNotContain(_sinks.Log.Lines, line => line.Contains(ShippedConfig.Passphrase, StringComparison.Ordinal) || line.Contains(twitter.ConsumerSecret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The client's API version is 1, so a server at 2 forces the update whatever the build, even
    /// for client build 99. With equal API versions only a higher server build does: 41 against 40
    /// forces it, 1 against 2 does not.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1", false)]
    [InlineData(1, 2, "1", true)]
    [InlineData(1, 1, "2", false)]
    [InlineData(1, 41, "40", true)]
    [InlineData(2, 1, "1", true)]
    [InlineData(2, 1, "99", true)]
    public async Task A_newer_server_build_or_api_version_forces_an_update_and_still_fills_the_configurations(int serverApi, int serverBuild, string clientBuild, bool expected)
    {
        // The colons address nested configuration sections, and numbers are passed as
        // culture-independent text.
        await using var server = await StartServerAsync(new()
        {
            ["Boot:ApiVersion"] = serverApi.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Boot:Games:pellam:BuildNumber"] = serverBuild.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        var (checker, privateConfig) = Checker(WithLocal(new() { ["buildNumber"] = clientBuild }), server.BaseAddress);

        Assert.Equal(expected, await checker.PerformBootupChecks());
        // Checked for both verdicts: an update that is due must not keep the configurations from
        // being filled.
        Assert.NotEmpty(privateConfig.TwitterConsumerKey);
        Assert.True(_bootConfig.HasJackpots);
    }

    [Fact]
    public async Task A_wrong_pass_phrase_fails_the_boot_with_a_clear_message_and_changes_nothing()
    {
        await using var server = await StartServerAsync();
        // The server seals with the shipped phrase, so changing only the client's phrase makes
        // opening fail.
        var (checker, privateConfig) = Checker(WithLocal(new() { ["playPassphrase"] = "not the deployment's phrase" }), server.BaseAddress);

        var failure = await Assert.ThrowsAsync<BootCheckException>(checker.PerformBootupChecks);

        Assert.Equal("The boot answer's twitterConsumerKey could not be opened with the configured pass phrase", failure.Message);
        // Nothing from the answer may be applied once a string cannot be opened, not even values
        // that are not sealed, such as HasLeagues.
        Assert.Equal("", privateConfig.TwitterConsumerKey);
        Assert.Equal("", privateConfig.QuiboBaseUrl);
        Assert.False(_bootConfig.HasLeagues);
    }

    /// <summary>
    /// Most rows spoil one field of an otherwise valid answer. The address rows are sealed with the
    /// right phrase, so they open properly and fail at the address check that follows. An empty
    /// message means that the text comes from the JSON parser and is not compared.
    /// </summary>
    public static TheoryData<string, Type, string> BrokenAnswers => new()
    {
        { Answer(data => data["twitterConsumerSecret"] = "U2BhcUFjJ84UByJYDQJNBXJGTwTUTtsXIHgVQC4LScF="), typeof(BootCheckException), "The boot answer's twitterConsumerSecret could not be opened with the configured pass phrase" },
        { Answer(data => data["googleWebClientId"] = "not an envelope"), typeof(BootCheckException), "The boot answer's googleWebClientId could not be opened with the configured pass phrase" },
        { Answer(data => data["quiboBaseUrl"] = Seal("https://collector.example/quibo")), typeof(BootCheckException), "The boot answer's quiboBaseUrl is not a trusted service address" },
        { Answer(data => data["esportsBaseUrl"] = Seal("http://league.example/api")), typeof(BootCheckException), "The boot answer's esportsBaseUrl is not a trusted service address" },
        { Answer(data => data["esportsBaseUrl"] = Seal("not a url")), typeof(BootCheckException), "The boot answer's esportsBaseUrl is not a trusted service address" },
        { Answer(data => data["gameBootupConfig"]!["hasJackpots"] = "yes"), typeof(FormatException), "Could not convert value to boolean: hasJackpots" },
        { Answer(data => data.Remove("buildNumber")), typeof(FormatException), "The boot answer has no \"buildNumber\"" },
        { """{"status": 503, "message": "Down for maintenance"}""", typeof(InvalidOperationException), "Down for maintenance" },
        { "<html>busy</html>", typeof(JsonException), "" },
        { "[1, 2]", typeof(JsonException), "The boot answer is not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public async Task An_unusable_answer_fails_the_boot_with_its_reason(string body, Type expected, string message)
    {
        // The call with a context is the overload that writes the response. The one-argument
        // overload builds the body.
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => Answer(context, body));
        var (checker, _) = Checker(ShippedConfig, app.BaseAddress);

        var failure = await Assert.ThrowsAnyAsync<Exception>(checker.PerformBootupChecks);

        // Derived types are accepted because the JSON parser throws a subclass of JsonException.
        Assert.IsType(expected, failure, exactMatch: false);
        if (message.Length > 0)
            Assert.Equal(message, failure.Message);
        // A server that did answer must not be treated as a lost connection, which would park the
        // boot instead of failing it.
        Assert.IsNotType<NetworkException>(failure);
        Assert.False(_offline.HasPendingRequests);
    }

    /// <summary>
    /// A missing string is milder than one that cannot be opened: the boot goes on, the gap is
    /// reported once and the other strings are still filled.
    /// </summary>
    [Fact]
    public async Task A_private_string_missing_from_the_answer_is_reported_and_stays_empty()
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => Answer(context, Answer(data => data.Remove("esportsBaseUrl"))));
        var (checker, privateConfig) = Checker(ShippedConfig, app.BaseAddress);

        Assert.False(await checker.PerformBootupChecks());

        Assert.Equal("", privateConfig.EsportsBaseUrl);
        Assert.Equal("key", privateConfig.TwitterConsumerKey);
        Assert.Equal("Boot answer without esportsBaseUrl", Assert.Single(_sinks.Analytics.Reports).Message);
    }

    [Fact]
    public async Task The_boot_request_asks_for_this_game_and_platform_without_a_bearer()
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => Answer(context, Answer(_ => { })));
        // Values with a blank, an ampersand and a slash show that each parameter is escaped: they
        // must arrive as %20, %26 and %2F, or the ampersand would start a new parameter.
        var (checker, _) = Checker(WithLocal(new() { ["gameId"] = "pellam & co", ["playPlatformId"] = "desk/top" }), app.BaseAddress);

        await checker.PerformBootupChecks();

        var request = Assert.Single(app.Received);
        Assert.Equal("GET", request.Method);
        Assert.Equal("/v0/bootup?gameId=pellam%20%26%20co&platformId=desk%2Ftop", request.PathAndQuery);
        Assert.Null(request.Header("Authorization"));
    }

    [Fact]
    public async Task A_build_number_that_is_not_an_integer_fails_before_any_request()
    {
        await using var app = await LoopbackHttpApp.StartAsync((_, context) => Answer(context, Answer(_ => { })));
        var (checker, _) = Checker(WithLocal(new() { ["buildNumber"] = "1.2" }), app.BaseAddress);

        // The text is parsed before anything is sent, hence the empty request list below.
        await Assert.ThrowsAsync<FormatException>(checker.PerformBootupChecks);
        Assert.Empty(app.Received);
    }

    [Fact]
    public async Task An_unreachable_server_parks_the_boot_until_retry_and_then_it_completes()
    {
        // The port is kept so that a server can be started on it later, at the very address the
        // parked request is aimed at.
        var port = LoopbackHttpApp.ClosedPort();
        var (checker, privateConfig) = Checker(ShippedConfig, new Uri($"http://127.0.0.1:{port}/"));

        var boot = checker.PerformBootupChecks();
        // Each wait is announced in the log before the clock moves. Advancing earlier would use up
        // the time before the dispatcher began to wait, and the boot would hang.
        foreach (var delay in new[] { 500, 1000, 2000 })
        {
            await _sinks.Log.WaitForAsync($"Warning Delaying {delay}");
            _clock.Advance(TimeSpan.FromMilliseconds(delay));
        }

        // Parking happens on another path shortly after the last attempt fails, so it is polled
        // for. The boot task must still be open, neither failed nor finished.
        await WaitUntilAsync(() => _offline.HasPendingRequests);
        Assert.False(boot.IsCompleted);

        // The server has to listen before the retry is released, or the request would meet the
        // closed port again.
        await using var server = await StartServerAsync(port: port);
        _offline.RetryPendingRequests();
        // The loop above has already produced one such line, so the count of 2 waits for the one
        // written after the retry.
        await _sinks.Log.WaitForAsync("Warning Delaying 2000", 2);
        _clock.Advance(TimeSpan.FromMilliseconds(2000));

        // The limit is in real time and stops a boot that never completes from blocking the run.
        Assert.False(await boot.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.Equal(server.BaseAddress + "quibo", privateConfig.QuiboBaseUrl);
    }

    [Fact]
    public async Task A_call_on_a_service_address_left_empty_fails_at_once_and_never_parks()
    {
        // Never filled by a boot answer, so QuiboBaseUrl is still empty and the address below is
        // only a path.
        var privateConfig = new OrvanePrivateConfig(new ServiceEndpoints(new Uri("http://127.0.0.1:9/")));

        var request = new RequestDispatcher.Request("GET", privateConfig.QuiboBaseUrl + "/v1/tasks");
        // "/v1/tasks" is no web address: on Unix it even parses as a file path, which is refused
        var failure = await Assert.ThrowsAnyAsync<Exception>(() => _dispatcher.Execute(request));

        // Seen as a network failure, the call would be retried and parked, although no later
        // attempt could succeed.
        Assert.IsNotType<NetworkException>(failure);

        Assert.False(_offline.HasPendingRequests);
        Assert.DoesNotContain(_sinks.Log.Lines, line => line.StartsWith("Warning Delaying", StringComparison.Ordinal));
    }

    /// <summary>
    /// The setting is text: anything that does not parse as an integer counts as no support instead
    /// of raising an error.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("3", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData("1.5", false)]
    public void Leagues_are_supported_when_the_setting_is_an_integer_other_than_zero(string setting, bool expected) =>
        Assert.Equal(expected, WithLocal(new() { ["gameSupportsLeagues"] = setting }).GameSupportsLeagues);

    [Fact]
    public void The_configuration_asset_fails_clearly_when_missing_broken_or_not_configured()
    {
        // An empty set makes the loader return null, which stands for the missing asset.
        Assert.Equal("Could not load Resources/OrvaneConfig", Assert.Throws<InvalidOperationException>(() => OrvaneConfig.Load(new Resources(new()))).Message);
        Assert.Equal("Could not load Resources/OrvaneConfig", Assert.Throws<InvalidOperationException>(() => OrvaneConfig.Load(new Resources(new() { [OrvaneConfig.ResourcePath] = "{ broken" }))).Message);
        // All four are valid JSON but not objects, and must end in the same message as broken
        // text.
        foreach (var notAnObject in new[] { "null", "[]", "\"gameId\"", "3" })
            Assert.Equal("Could not load Resources/OrvaneConfig", Assert.Throws<InvalidOperationException>(() => OrvaneConfig.Load(new Resources(new() { [OrvaneConfig.ResourcePath] = notAnObject }))).Message);
        // The override wins over the shipped value even when it is empty, so blanking one required
        // field is enough to fail the load.
        foreach (var field in new[] { "gameId", "playPlatformId", "playPassphrase" })
            Assert.Equal("OrvaneConfig not configured properly", Assert.Throws<InvalidOperationException>(() => WithLocal(new() { [field] = "" })).Message);
        // The build number must be a JSON string. A bare number is refused with a message that
        // names the field.
        Assert.Contains("\"buildNumber\" is not a text", Assert.Throws<InvalidOperationException>(() => OrvaneConfig.Load(new Resources(new() { [OrvaneConfig.ResourcePath] = """{"gameId": "g", "buildNumber": 3}""" }))).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The warning follows the phrase in effect and not where it comes from: no override, or an
    /// override repeating the shipped phrase, both announce it. The word "committed" is a marker,
    /// as an attribute cannot hold the loaded phrase.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("the deployment's own", false)]
    [InlineData("committed", true)]
    public void Running_on_the_committed_development_pass_phrase_is_announced_once_without_the_phrase(string? localPassphrase, bool announced)
    {
        // The game name is set in each case, so an override file is present even when it has no
        // pass phrase.
        var local = new Dictionary<string, string> { ["gameName"] = "Pellam" };
        if (localPassphrase is not null)
            local["playPassphrase"] = localPassphrase == "committed" ? ShippedConfig.Passphrase : localPassphrase;
        // Loading the shipped configuration may already have logged, so only lines written after
        // this point are examined.
        var before = _sinks.Log.Lines.Count;

        var config = WithLocal(local);

        var lines = _sinks.Log.Lines.Skip(before).ToList();
        var warnings = lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal)).ToList();
        Assert.Equal(announced ? ["Warning " + OrvaneConfig.DevelopmentPassphraseWarning] : [], warnings);
        Assert.DoesNotContain(lines, l => l.Contains(config.Passphrase, StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_configuration_starts_at_its_defaults()
    {
        var config = new GameBootupConfig();

        Assert.Equal(946_684_800_000, config.LegacyAnonCeaseDate.Value);
        // Ties the two forms of the default together: the stored milliseconds since the Unix
        // epoch, 10,957 whole days, must equal the LegacyPastDate constant.
        Assert.Equal(GameBootupConfig.LegacyPastDate, DateTimeOffset.FromUnixTimeMilliseconds(config.LegacyAnonCeaseDate.Value).UtcDateTime);
        Assert.Equal(1000, config.TicketsForVerifyOnDiscord);
        // Joined with "or", so a single switch that starts on fails the assert.
        Assert.False(config.HasJackpots || config.HasBoosts || config.HasLeagues || config.HasNostr || config.CanVerifyOnDiscord);
        Assert.False(config.AllowAnonymous.Value || config.AllowUnverifiedMode.Value);
        Assert.Equal("", config.DiscordVerifyUrl);
        Assert.Empty(config.GamePromotionData.Keys);
    }

    /// <summary>
    /// Creates new endpoints and a new private configuration per call, but reuses the test's
    /// dispatcher, boot configuration and receivers. The returned configuration is the instance the
    /// checker writes to.
    /// </summary>
    private (BootupAppChecker Checker, OrvanePrivateConfig PrivateConfig) Checker(OrvaneConfig config, Uri mainApi)
    {
        var endpoints = new ServiceEndpoints(mainApi);
        var privateConfig = new OrvanePrivateConfig(endpoints);
        return (new BootupAppChecker(_dispatcher, config, privateConfig, _bootConfig, _receivers, _receivers, endpoints), privateConfig);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Only the retry test passes a fixed one.
    /// </summary>
    private static Task<TestServer> StartServerAsync(Dictionary<string, string?>? settings = null, int port = 0) =>
        TestServer.StartAsync(folder =>
        {
            // The pass phrase is set after the caller's settings are copied, so it replaces any
            // they contain and the client can open the answer.
            var all = new Dictionary<string, string?>(settings ?? []) { ["Boot:Passphrase"] = ShippedConfig.Passphrase };
            return new ServerOptions { DataFolder = folder, Port = port, Settings = all };
        });

    /// <summary>The shipped asset with a local override file laid over it.</summary>
    private static OrvaneConfig WithLocal(Dictionary<string, string> values)
    {
        // Read from the real asset, so a test changes just the fields it names and the rest stays
        // as shipped.
        var shipped = AssetFolderResources.ForApp().LoadText(OrvaneConfig.ResourcePath)!;
        return OrvaneConfig.Load(new Resources(new()
        {
            [OrvaneConfig.ResourcePath] = shipped,
            [OrvaneConfig.LocalOverridePath] = JsonSerializer.Serialize(values),
        }));
    }

    private static string Seal(string text) => EncryptionUtility.AesEncrypt(text, ShippedConfig.Passphrase);

    /// <summary>A well-formed answer for the shipped pass phrase, changed by <paramref name="change"/>.</summary>
    private static string Answer(Action<JsonObject> change)
    {
        var data = new JsonObject
        {
            ["apiVersion"] = 1,
            ["buildNumber"] = 1,
            ["twitterConsumerKey"] = Seal("key"),
            ["twitterConsumerSecret"] = Seal("secret"),
            ["googleWebClientId"] = Seal("client"),
            ["quiboBaseUrl"] = Seal("http://127.0.0.1:9/quibo"),
            ["esportsBaseUrl"] = Seal("http://127.0.0.1:9/esports"),
            ["gameBootupConfig"] = new JsonObject { ["hasJackpots"] = true },
        };
        // Runs once all fields are in place, so a caller can replace or remove any of them before
        // the text is made.
        change(data);
        return new JsonObject { ["status"] = 200, ["message"] = "OK", ["data"] = data }.ToJsonString();
    }

    private static Task Answer(HttpContext context, string body)
    {
        // The HTTP status stays 200, so the row with status 503 tests a failure told only in the
        // body.
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body);
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // After ten seconds the token cancels the delay, and the exception it throws fails the
        // test. A condition that already holds returns without waiting.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
            await Task.Delay(5, limit.Token);
    }

    private sealed class Resources(Dictionary<string, string> files) : ITextResources
    {
        /// <summary>
        /// An unknown path gives null instead of an exception, so a test leaves a file out simply
        /// by not listing it.
        /// </summary>
        public string? LoadText(string path) => files.GetValueOrDefault(path);
    }

    /// <summary>
    /// One object serves as both loaders. Its properties stay null until the checker delivers
    /// something, which is what the normal start test relies on.
    /// </summary>
    private sealed class Receivers : IMediaPlacementsLoader, ICrossPromoRewardsLoader
    {
        public JsonObject? Placements { get; private set; }

        public JsonObject? CrossPromoRewards { get; private set; }

        public void Load(JsonObject? placements) => Placements = placements;

        public void LoadCrossPromoRewards(JsonObject? rewards) => CrossPromoRewards = rewards;
    }
}
