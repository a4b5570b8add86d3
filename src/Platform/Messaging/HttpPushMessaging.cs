using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Platform.Installations;
using Orvane.Platform.Threading;

namespace Orvane.Platform.Messaging;

/// <summary>Push messaging over HTTP and the device channel.</summary>
public sealed class HttpPushMessaging : IPushMessaging
{
    private readonly HttpInstallations _installations;
    private readonly DeviceChannel _channel;
    private readonly Lock _gate = new();
    private readonly List<(EventHandler<PushTokenReceivedEventArgs> Handler, CallbackTarget Target)> _tokenHandlers = [];
    private readonly List<(EventHandler<PushMessageReceivedEventArgs> Handler, CallbackTarget Target)> _messageHandlers = [];
    private readonly List<PushMessage> _waiting = [];
    private string? _announcedToken;

    public HttpPushMessaging(HttpInstallations installations, DeviceChannel channel)
    {
        _installations = installations;
        _channel = channel;
        _channel.On("push", OnPush);
    }

    public FailureSwitch Failures { get; } = new();

    public event EventHandler<PushTokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null)
                return;
            lock (_gate)
                _tokenHandlers.Add((value, new CallbackTarget()));
        }
        remove => Remove(_tokenHandlers, value);
    }

    public event EventHandler<PushMessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (value is null)
                return;
            var target = new CallbackTarget();
            List<PushMessage> waiting;
            lock (_gate)
            {
                _messageHandlers.Add((value, target));
                waiting = [.. _waiting];
                _waiting.Clear();
            }

            foreach (var message in waiting)
                target.Post(() => value(this, new PushMessageReceivedEventArgs(message)));
            _channel.Start();
        }
        remove => Remove(_messageHandlers, value);
    }

    public async Task<string> GetTokenAsync()
    {
        Failures.ThrowIfSet();
        var answer = await _installations.SendAsInstallationAsync(HttpMethod.Post, "push/token");
        var token = answer?["token"]?.GetValue<string>() is { Length: > 0 } t
            ? t
            : throw new BackendException(BackendErrorKind.Server, "bad_response", "The push service answered without a token", 200);
        Announce(token);
        return token;
    }

    public async Task DeleteTokenAsync()
    {
        Failures.ThrowIfSet();
        await _installations.SendAsInstallationAsync(HttpMethod.Delete, "push/token");
    }

    private void Announce(string token)
    {
        List<(EventHandler<PushTokenReceivedEventArgs> Handler, CallbackTarget Target)> handlers;
        lock (_gate)
        {
            if (token == _announcedToken)
                return;
            _announcedToken = token;
            handlers = [.. _tokenHandlers];
        }

        foreach (var (handler, target) in handlers)
            target.Post(() => handler(this, new PushTokenReceivedEventArgs(token)));
    }

    // on the channel's reading thread
    private void OnPush(string data)
    {
        PushMessage message;
        try
        {
            var json = JsonNode.Parse(data)!;
            var entries = json["data"]!.AsArray().Select(pair => KeyValuePair.Create(pair![0]!.GetValue<string>(), pair[1]!.GetValue<string>()));
            message = new PushMessage(json["messageId"]!.GetValue<string>(), new PushData(entries), json["opened"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or ArgumentOutOfRangeException)
        {
            System.Diagnostics.Trace.TraceWarning("Unreadable push message dropped: " + e.Message);
            return;
        }

        List<(EventHandler<PushMessageReceivedEventArgs> Handler, CallbackTarget Target)> handlers;
        lock (_gate)
        {
            if (_messageHandlers.Count == 0)
            {
                _waiting.Add(message);
                return;
            }

            handlers = [.. _messageHandlers];
        }

        foreach (var (handler, target) in handlers)
            target.Post(() => handler(this, new PushMessageReceivedEventArgs(message)));
    }

    private void Remove<T>(List<(T Handler, CallbackTarget Target)> list, T? handler) where T : Delegate
    {
        if (handler is null)
            return;
        lock (_gate)
        {
            var index = list.FindLastIndex(h => h.Handler.Equals(handler));
            if (index < 0)
                return;
            list[index].Target.Close();
            list.RemoveAt(index);
        }
    }
}
