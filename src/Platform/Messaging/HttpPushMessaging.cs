/*
 * Fetches and deletes the installation's push token over HTTP, and turns push events of the device
 * channel into MessageReceived. Adding a message handler is what can start the channel from here;
 * token calls work without it. A fetched token also goes through Announce, which raises
 * TokenReceived when it differs from the last one announced.
 */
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
    private readonly CallbackHandlers<string, PushTokenReceivedEventArgs> _tokenHandlers;
    private readonly CallbackHandlers<PushMessage, PushMessageReceivedEventArgs> _messageHandlers;
    /// <summary>
    /// The last token raised, null before the first; read and written under _gate.
    /// </summary>
    private string? _announcedToken;

    public HttpPushMessaging(HttpInstallations installations, DeviceChannel channel)
    {
        _tokenHandlers = new(this, token => new PushTokenReceivedEventArgs(token));
        _messageHandlers = new(this, message => new PushMessageReceivedEventArgs(message), keepUntilHeard: true);
        _installations = installations;
        _channel = channel;
        // Registered last, because a channel already started by another service may call OnPush at
        // once, and that needs _messageHandlers.
        _channel.On("push", OnPush);
    }

    public FailureSwitch Failures { get; } = new();

    public event EventHandler<PushTokenReceivedEventArgs>? TokenReceived
    {
        add => _tokenHandlers.Add(value);
        remove => _tokenHandlers.Remove(value);
    }

    public event EventHandler<PushMessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            if (_messageHandlers.Add(value))
                _channel.Start();
        }
        remove => _messageHandlers.Remove(value);
    }

    public async Task<string> GetTokenAsync()
    {
        Failures.ThrowIfSet();
        // If the server refuses the installation as unauthenticated, this call registers anew and
        // tries once more.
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
        // Comparing and storing under one lock lets only one of two simultaneous calls announce
        // the same token. The raise stays outside, so no handler runs while the lock is held.
        lock (_gate)
        {
            if (token == _announcedToken)
                return;
            _announcedToken = token;
        }

        _tokenHandlers.Raise(token);
    }

    // on the channel's reading thread
    private void OnPush(string data)
    {
        PushMessage message;
        try
        {
            var json = JsonNode.Parse(data)!;
            // The data is an array of pairs, such as [["a","1"],["b","2"]]. A missing field
            // surfaces as NullReferenceException and a short pair as ArgumentOutOfRangeException,
            // which is why both are caught below.
            var entries = json["data"]!.AsArray().Select(pair => KeyValuePair.Create(pair![0]!.GetValue<string>(), pair[1]!.GetValue<string>()));
            message = new PushMessage(json["messageId"]!.GetValue<string>(), new PushData(entries), json["opened"]?.GetValue<bool>() ?? false);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or ArgumentOutOfRangeException)
        {
            System.Diagnostics.Trace.TraceWarning("Unreadable push message dropped: " + e.Message);
            return;
        }

        _messageHandlers.Raise(message);
    }
}
