/*
 * Tests push messaging from the player's opt-in to the link that an opened push leads to. Tokens
 * and pushes come from a local test server, while token uploads go to a small loopback main API
 * that records them, except in the test that sends both through the server. The service does its
 * token work in the background, so tests await LastTokenWork before they look at the opt-in or the
 * uploads. Opened links land in a list through the replaced OpenUrl.
 */
namespace Orvane.Tests.Services;

using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Engine.Device;
using Engine.Logging;
using Microsoft.AspNetCore.Http;
using Orvane.Auth;
using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Messaging;
using Orvane.Platform.Auth;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Messaging;
using Orvane.Testing.Auth;
using Orvane.Testing.Http;
using Orvane.Testing.Server;
using Orvane.Testing.Threading;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.UI.Popups;

public sealed class CloudMessagingTests : IAsyncLifetime
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private readonly List<string> _opened = [];
    private readonly PopupsStack _popups = new();
    private readonly UserWrapper _user = new(new GameBootupConfig());
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    private DeviceChannel _channel = null!;
    private HttpPushMessaging _push = null!;
    private LoopbackHttpApp _mainApi = null!;
    private RequestDispatcher _dispatcher = null!;
    private UserPrefs _prefs = null!;
    /// <summary>
    /// Read through a lambda when the service needs it, so a test sets it before asking and needs
    /// no other constructor argument.
    /// </summary>
    private string _askLocation = CloudMessagingService.AskFirstOpen;

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
        var installations = new HttpInstallations(_http, Path.Combine(_server.DataFolder, "app"));
        _channel = new DeviceChannel(_http, installations);
        _push = new HttpPushMessaging(installations, _channel);
        // Accepts whatever it is sent with status 200 and keeps the request, so tests can count
        // and read the uploads.
        _mainApi = await LoopbackHttpApp.StartAsync((_, context) => context.Response.WriteAsync("{\"status\":200}"));
        _dispatcher = new RequestDispatcher(new NoConnectionHandler(), new WorksInProgress());
        _prefs = new UserPrefs(new Preferences(Path.Combine(_server.DataFolder, "prefs"), new EngineLog()));
        // Records the link and answers true, so the calling code goes on as if the link had
        // opened, and the order of the links can be asserted.
        _sinks.Context.OpenUrl = url =>
        {
            _opened.Add(url);
            return true;
        };
    }

    /// <summary>
    /// The dispatcher, channel and HTTP client go before the two servers they talk to, and the
    /// captured sinks go last.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _dispatcher.Dispose();
        _channel.Dispose();
        _http.Dispose();
        await _mainApi.DisposeAsync();
        await _server.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    /// <summary>
    /// Without an address the service talks to the recording loopback API. Preferences, popups,
    /// push and user are the fixture's own, so two services made in one test would share their
    /// state.
    /// </summary>
    private CloudMessagingService NewService(Uri? mainApi = null, string bearer = "bearer-token") => new(
        TestConfig.Make(),
        _dispatcher,
        new ServiceEndpoints(mainApi ?? _mainApi.BaseAddress),
        _ => Task.FromResult(bearer),
        _prefs,
        _popups,
        _push,
        _user,
        () => _askLocation);

    private void SignIn(bool anonymous) => _user.RefreshWithUser(new AuthUser("player-1", anonymous, 1, 1, null, null, []));

    /// <summary>
    /// Holds each request the loopback API received, not only token uploads, so a count of one also
    /// rules out any other call.
    /// </summary>
    private IReadOnlyList<ReceivedRequest> Uploads => _mainApi.Received;

    [Fact]
    public Task With_system_notifications_blocked_the_opt_in_stays_off_and_the_toggle_asks_for_the_settings() => PumpedContext.RunAsync(async () =>
    {
        // Blocked before the service exists, so its first attempt to opt in already meets the
        // refusal.
        _phone.Settings.NotificationsEnabled = false;
        var service = NewService();

        service.EnableCloudMessaging(true);
        await service.LastTokenWork;
        Assert.False(service.PushNotificationsEnabled.Value);

        // With the preference off, the toggle means switching on, which the blocked phone can't
        // grant; the player gets an alert instead of an opt-in.
        _prefs.CloudMessagingEnabled = false;
        service.TogglePushNotifications();
        Assert.Equal(1, _popups.Count);
        var alert = Assert.IsType<CommonAlertPopupController>(Current(_popups.TopPopupController));
        Assert.Contains("Pellam", Current(alert.Description), StringComparison.Ordinal);
        // The button closes the alert itself: the stack goes from 1 back to 0.
        alert.PrimaryButtonTapped();
        Assert.Equal(0, _popups.Count);

        _phone.Settings.NotificationsEnabled = true;
        // Coming back from the settings with notifications allowed finishes the opt-in without
        // another tap by the player.
        service.OnApplicationResume();
        await service.LastTokenWork;

        Assert.True(service.PushNotificationsEnabled.Value);
        // Single also shows that the blocked attempts logged no opt-in; the one event comes from
        // the resume, as its location says.
        var optIn = Assert.Single(_sinks.Analytics.Events, e => e.Name == "cloud_messaging_opt_in");
        Assert.Contains(optIn.Parameters, p => p.Name == "location_in_app" && p.Value.ToString() == "application_resume");
    });

    [Fact]
    public Task A_token_is_uploaded_once_and_a_new_token_after_off_and_on() => PumpedContext.RunAsync(async () =>
    {
        var service = NewService();

        service.EnableCloudMessaging(true);
        await service.LastTokenWork;
        // Asks again while the token is already uploaded; the main API must still have seen one
        // request afterwards.
        service.RequestCloudMessaging();
        await service.LastTokenWork;

        var first = Assert.Single(Uploads);
        Assert.Equal(("PUT", "/v0/fcm-token-update", "Bearer bearer-token"), (first.Method, first.PathAndQuery, first.Header("Authorization")));
        var body = JsonNode.Parse(first.Body)!.AsObject();
        // Compares the names in the order they stand in the body, so a reordered, added or missing
        // field fails.
        Assert.Equal(["gameId", "platformId", "fcmToken"], body.Select(p => p.Key));
        Assert.Equal(_prefs.LastSentFcmToken, body["fcmToken"]!.GetValue<string>());
        Assert.True(service.PushNotificationsEnabled.Value);

        service.EnableCloudMessaging(false);
        await service.LastTokenWork;
        Assert.False(service.PushNotificationsEnabled.Value);
        // Switching off and on again must give a different token, which is why a second upload is
        // expected here and none after the repeated request above.
        service.EnableCloudMessaging(true);
        await service.LastTokenWork;

        Assert.Equal(2, Uploads.Count);
        Assert.NotEqual(body["fcmToken"]!.GetValue<string>(), JsonNode.Parse(Uploads[1].Body)!["fcmToken"]!.GetValue<string>());
        // The token identifies this device to the push server, so it must not show up in the log.
        // The check covers the latest token sent.
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains(_prefs.LastSentFcmToken, StringComparison.Ordinal));
    });

    /// <summary>
    /// The ask needs both a signed-in, non-anonymous player and the after-signup setting. The first
    /// row has both and expects one opt-in; the other two each lack one and expect none.
    /// </summary>
    [Theory]
    [InlineData(false, CloudMessagingService.AskAfterSignup, 1)]
    [InlineData(true, CloudMessagingService.AskAfterSignup, 0)]
    [InlineData(false, CloudMessagingService.AskFirstOpen, 0)]
    public Task The_after_signup_moment_asks_once_and_never_an_anonymous_player(bool anonymous, string configured, int asks) => PumpedContext.RunAsync(async () =>
    {
        _askLocation = configured;
        SignIn(anonymous);
        var service = NewService();

        service.AskAfterSignupIfConfigured();
        await service.LastTokenWork;
        // Switched off before the second ask, so that a missing second event shows the question is
        // remembered and not merely that messaging is already on.
        service.EnableCloudMessaging(false);
        await service.LastTokenWork;
        service.AskAfterSignupIfConfigured();

        Assert.Equal(asks, _sinks.Analytics.Events.Count(e => e.Name == "cloud_messaging_opt_in"));
        // The asked flag follows the ask itself: set in the first row, still unset in the rows
        // where nothing was asked, so a later moment can still ask.
        Assert.Equal(asks == 1, _prefs.CloudMessagingAsked);
    });

    [Fact]
    public Task An_opened_push_reaches_the_handlers_in_its_order_and_the_lightning_link_is_joined_but_never_logged() => PumpedContext.RunAsync(async () =>
    {
        var service = NewService();
        service.EnableCloudMessaging(true);
        await service.LastTokenWork;
        // Empty until the token work has finished, so it is read only after the await.
        var token = _prefs.LastSentFcmToken;

        // The second half is listed first on purpose: the parts must be joined by their number,
        // giving LNURL1FIRST followed by SECONDHALF, not in the order they arrive.
        await SendPushAsync(token, new JsonObject { ["website"] = "https://example.com/news", ["lightning1"] = "SECONDHALF", ["lightning0"] = "LNURL1FIRST" }, opened: true);
        // Received but not opened by the player, so its link must not open.
        await SendPushAsync(token, new JsonObject { ["website"] = "https://example.com/while-running" }, opened: false);
        // Has part 1 without part 0, which makes no link, so nothing may open for it.
        await SendPushAsync(token, new JsonObject { ["lightning1"] = "ONLYSECOND" }, opened: true);
        await SendPushAsync(token, new JsonObject { ["website"] = "https://example.com/last" }, opened: true);
        // This link was sent last, so waiting for it gives the two silent pushes before it time to
        // arrive; the exact list below then shows they opened nothing.
        await WaitUntilAsync(() => _opened.Contains("https://example.com/last"));

        Assert.Equal(["https://example.com/news", "lightning:LNURL1FIRSTSECONDHALF", "https://example.com/last"], _opened);
        Assert.DoesNotContain(_sinks.Log.Lines, l => l.Contains("LNURL1FIRST", StringComparison.Ordinal));
        // The log may say that a lightning link came, only not what it contains.
        Assert.Contains("Info Cloud data contains a lightning link", _sinks.Log.Lines);
    });

    [Fact]
    public async Task A_push_to_the_player_reaches_the_game_through_the_token_it_announced_to_the_main_api()
    {
        var player = await _server.IssueIdentityAsync(cancellationToken: TestContext.Current.CancellationToken);
        await PumpedContext.RunAsync(async () =>
        {
            // Uses the server as main API with the player's own token, so the upload registers the
            // device under that player. The push below names only the uid and arrives only if that
            // registration worked.
            var service = NewService(_server.BaseAddress, player.IdToken);
            service.EnableCloudMessaging(true);
            await service.LastTokenWork;
            Assert.NotEqual("", _prefs.LastSentFcmToken);

            using var admin = _server.AdminClient();
            var data = new JsonObject { ["website"] = "https://example.com/a", ["twitter"] = "pellamgame" };
            (await admin.PostAsJsonAsync("admin/push", new JsonObject { ["uid"] = player.Uid, ["gameId"] = "pellam", ["data"] = data, ["opened"] = true }, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();
            // One message carries two links, so both are awaited; the website opens before the
            // twitter name, which is turned into a full address.
            await WaitUntilAsync(() => _opened.Count == 2);
        });

        Assert.Equal(["https://example.com/a", "https://twitter.com/pellamgame"], _opened);
    }

    [Fact]
    public void Without_a_wallet_a_lightning_push_opens_nothing()
    {
        // Takes away each app that handles the lightning scheme, so the phone has no wallet to
        // open the link with.
        _phone.Settings.InstalledApps.RemoveAll(a => a.Schemes.Contains("lightning"));
        _phone.Settings.Save();

        // Calls the handler directly, without a service or a server. The message is marked as
        // opened and has its first part, so the missing wallet is what keeps the list empty.
        CloudMessagingUtility.HandleNotificationMessage(new PushMessage("m", new PushData([KeyValuePair.Create("lightning0", "LNURL1")]), true));

        Assert.Empty(_opened);
    }

    /// <summary>
    /// Returns once the server has accepted the push, which is before the game has handled it;
    /// callers wait for the effect with WaitUntilAsync. A refused push fails the test here.
    /// </summary>
    private async Task SendPushAsync(string token, JsonObject data, bool opened)
    {
        using var admin = _server.AdminClient();
        (await admin.PostAsJsonAsync("admin/push", new JsonObject { ["token"] = token, ["data"] = data, ["opened"] = opened }, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Polls every 20 ms and gives up after 10 seconds. The condition is tried before the deadline
    /// is looked at, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The push did not arrive");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Gets the value an observable hands out during Subscribe and then ends the subscription. A
    /// source that sends nothing at that moment yields the type's default.
    /// </summary>
    private static T Current<T>(Orvane.Reactive.IObservable<T> source)
    {
        T value = default!;
        source.Subscribe(v => value = v).Terminate();
        return value;
    }
}
