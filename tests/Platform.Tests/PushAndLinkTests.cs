/*
 * Exercises push tokens, push messages and dynamic links end to end, with the HTTP client classes
 * talking to a TestServer that is started anew for each test. Run builds one start of the app over
 * the shared BackendHttp and a data folder: the same folder again stands for a restart, another
 * folder for another installation. SendPushAsync and DeliverLinkAsync play the sending side
 * through the server's admin endpoints. Events come in from the channel in the background, so
 * tests collect them in a Recorder or a pumped context and wait with a limit instead of reading
 * them at once.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Links;
using Orvane.Platform.Messaging;
using Orvane.Testing.Server;
using Orvane.Testing.Recording;
using Orvane.Testing.Threading;

namespace Orvane.Platform.Tests;

public sealed class PushAndLinkTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private BackendHttp _http = null!;
    /// <summary>
    /// Holds each channel that Run makes, so that DisposeAsync closes them even when a test stops
    /// at a failed assertion.
    /// </summary>
    private readonly List<IDisposable> _channels = [];

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _http = new BackendHttp(_server.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        // Channels go first because they work over the HTTP client, and the client goes before the
        // server it calls. A test may have disposed its channel already, so a second Dispose must
        // do no harm.
        foreach (var channel in _channels)
            channel.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private sealed record App(HttpInstallations Installations, DeviceChannel Channel, HttpPushMessaging Push, HttpDynamicLinks Links);

    // one run of the app on its data folder
    private App Run(string folder = "app")
    {
        // The folder decides who the app is: two runs on "app" get the same token, while
        // "closed-app" has an installation of its own.
        var installations = new HttpInstallations(_http, Path.Combine(_server.DataFolder, folder));
        var channel = new DeviceChannel(_http, installations);
        _channels.Add(channel);
        return new App(installations, channel, new HttpPushMessaging(installations, channel), new HttpDynamicLinks(channel));
    }

    /// <summary>
    /// Gives back the response unchecked, because one test expects a refusal; callers that need
    /// success call EnsureSuccessStatusCode themselves.
    /// </summary>
    private async Task<HttpResponseMessage> SendPushAsync(string token, JsonObject data, bool opened)
    {
        using var admin = _server.AdminClient();
        return await admin.PostAsJsonAsync("admin/push", new JsonObject { ["token"] = token, ["data"] = data, ["opened"] = opened }, TestContext.Current.CancellationToken);
    }

    private async Task<HttpResponseMessage> DeliverLinkAsync(string url, string? installationId = null)
    {
        using var admin = _server.AdminClient();
        var body = new JsonObject { ["url"] = url };
        // Without an id the property is left out altogether rather than sent as null; with one,
        // the link is meant for that installation alone.
        if (installationId is not null)
            body["installationId"] = installationId;
        return await admin.PostAsJsonAsync("admin/links", body, TestContext.Current.CancellationToken);
    }

    [Fact]
    public async Task The_token_stays_until_deleted_and_a_deleted_token_receives_nothing()
    {
        var app = Run();
        var announced = new Recorder<string>();
        // Attached before the first token call, or the first announcement could be missed.
        app.Push.TokenReceived += (_, e) => announced.Add(e.Token);

        var token = await app.Push.GetTokenAsync();
        Assert.Equal(token, await app.Push.GetTokenAsync());
        // A second run on the same folder must find the stored token. Its own announcements do not
        // reach the recorder, which listens to the first run only.
        Assert.Equal(token, await Run().Push.GetTokenAsync());
        Assert.Equal([token], await announced.WaitForAsync(1));

        await app.Push.DeleteTokenAsync();
        var fresh = await app.Push.GetTokenAsync();

        Assert.NotEqual(token, fresh);
        // The exact list also proves that the repeated GetTokenAsync announced nothing: otherwise
        // it would read token, token, fresh.
        Assert.Equal([token, fresh], await announced.WaitForAsync(2));
        var refused = await SendPushAsync(token, new JsonObject { ["website"] = "https://example.org" }, opened: true);
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        Assert.Equal("unregistered", (await TestServer.ReadJsonAsync(refused))!["error"]!["code"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_message_arrives_on_the_handlers_context_with_its_data_in_order_and_the_opened_flag()
    {
        var app = Run();
        var token = await app.Push.GetTokenAsync();
        var context = new PumpedContext();
        var messages = new List<PushMessage>();
        // The handler is attached inside Run so that the pumped context is the current one at that
        // moment; this is the context the messages must come back on.
        context.Run(() =>
        {
            app.Push.MessageReceived += (_, e) =>
            {
                Assert.True(context.OnPumpThread);
                messages.Add(e.Message);
            };
            return 0;
        });

        (await SendPushAsync(token, new JsonObject { ["lightning1"] = "B", ["twitch"] = "chan", ["lightning0"] = "A" }, opened: true)).EnsureSuccessStatusCode();
        (await SendPushAsync(token, new JsonObject { ["website"] = "https://example.org" }, opened: false)).EnsureSuccessStatusCode();
        // Posted callbacks run here, on the pumping thread, which is why a plain List needs no
        // lock.
        context.PumpUntil(() => messages.Count == 2);

        // The sent order is neither ascending nor descending, so a client that sorted the keys
        // would fail.
        Assert.Equal(["lightning1", "twitch", "lightning0"], messages[0].Data.Keys);
        Assert.Equal("A", messages[0].Data["lightning0"]);
        Assert.True(messages[0].NotificationOpened);
        Assert.False(messages[1].NotificationOpened);
    }

    [Fact]
    public async Task A_message_sent_while_the_app_is_closed_arrives_once_at_its_next_start()
    {
        // This run fetches a token but attaches no message handler, so the message stays
        // undelivered until the next run listens.
        var token = await Run().Push.GetTokenAsync();
        (await SendPushAsync(token, new JsonObject { ["website"] = "https://example.org/news" }, opened: true)).EnsureSuccessStatusCode();

        var next = Run();
        var received = new Recorder<PushMessage>();
        // Asynchronous continuations keep the rest of the test from running inside the channel's
        // Connected event.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // TrySetResult accepts a repeated Connected event, where SetResult would throw.
        next.Channel.Connected += () => connected.TrySetResult();
        next.Push.MessageReceived += (_, e) => received.Add(e.Message);
        var first = await received.WaitForAsync(1);
        Assert.Equal("https://example.org/news", first[0].Data["website"]);

        // a third run hears nothing more of it: a later message is the next to come
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
        // Closes the second run before the third starts on the same folder, so that the later
        // message can only go to the third.
        next.Channel.Dispose();
        var third = Run();
        var later = new Recorder<PushMessage>();
        third.Push.MessageReceived += (_, e) => later.Add(e.Message);
        (await SendPushAsync(token, new JsonObject { ["twitter"] = "someone" }, opened: true)).EnsureSuccessStatusCode();
        // Had the first message come again, it would be item 0 and have no "twitter" entry.
        Assert.Equal("someone", (await later.WaitForAsync(1))[0].Data["twitter"]);
        Assert.Single(later.Items);
    }

    [Fact]
    public async Task A_link_reaches_a_running_app_and_a_link_for_a_closed_app_waits_for_it()
    {
        var app = Run();
        var links = new Recorder<Uri>();
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Channel.Connected += () => connected.TrySetResult();
        app.Links.DynamicLinkReceived += (_, e) => links.Add(e.ReceivedDynamicLink.Url);
        // The next link names no installation, so the app must be connected before it is sent for
        // the delivered count to be 1.
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);

        var answer = await DeliverLinkAsync("https://links.example/?referralCode=abc&gameId=pellam");
        Assert.Equal(1, (await TestServer.ReadJsonAsync(answer))!["delivered"]!.GetValue<int>());
        // OriginalString compares the text as it was sent, without the normalising that Uri does
        // elsewhere.
        Assert.Equal("https://links.example/?referralCode=abc&gameId=pellam", (await links.WaitForAsync(1))[0].OriginalString);

        var closed = Run("closed-app");
        // Asking for the id registers the installation, which gives the link an address before
        // anything listens for it.
        var id = await closed.Installations.GetIdAsync();
        (await DeliverLinkAsync("https://links.example/?referralCode=later", id)).EnsureSuccessStatusCode();
        var later = new Recorder<Uri>();
        closed.Links.DynamicLinkReceived += (_, e) => later.Add(e.ReceivedDynamicLink.Url);
        Assert.Equal("https://links.example/?referralCode=later", (await later.WaitForAsync(1))[0].OriginalString);
    }

    [Fact]
    public async Task A_launch_link_received_before_anyone_listens_waits_for_the_first_handler()
    {
        var app = Run();
        app.Links.Receive(new Uri("https://links.example/?referralCode=start"));
        var links = new Recorder<Uri>();

        app.Links.DynamicLinkReceived += (_, e) => links.Add(e.ReceivedDynamicLink.Url);

        Assert.Equal("https://links.example/?referralCode=start", (await links.WaitForAsync(1))[0].OriginalString);
    }

    [Fact]
    public async Task The_failure_switch_fails_token_calls()
    {
        var app = Run();
        // The failure is switched on in the client; the server is up and would have answered.
        app.Push.Failures.Fail(BackendErrorKind.Network);

        var failure = await Assert.ThrowsAsync<BackendException>(() => app.Push.GetTokenAsync());

        Assert.Equal(BackendErrorKind.Network, failure.Kind);
    }

    [Fact]
    public async Task An_app_whose_server_lost_its_data_registers_anew_instead_of_failing_for_ever()
    {
        var app = Run();
        var oldId = await app.Installations.GetIdAsync();
        await app.Push.GetTokenAsync();

        // The second server has its own empty data, while the client below keeps using the "app"
        // folder, so it arrives with an installation this server does not know.
        await using var fresh = await TestServer.StartAsync();
        using var http = new BackendHttp(fresh.BaseAddress);
        var installations = new HttpInstallations(http, Path.Combine(_server.DataFolder, "app"));
        using var channel = new DeviceChannel(http, installations);
        var push = new HttpPushMessaging(installations, channel);

        // This can only succeed if the client registers again, which the changed id below
        // confirms.
        var token = await push.GetTokenAsync();
        var messages = new Recorder<PushMessage>();
        push.MessageReceived += (_, e) => messages.Add(e.Message);
        using var admin = fresh.AdminClient();
        (await admin.PostAsJsonAsync("admin/push", new JsonObject { ["token"] = token, ["data"] = new JsonObject { ["k"] = "v" } }, TestContext.Current.CancellationToken)).EnsureSuccessStatusCode();

        Assert.NotEqual(oldId, await installations.GetIdAsync());
        Assert.Equal("v", (await messages.WaitForAsync(1))[0].Data["k"]);
    }
}
