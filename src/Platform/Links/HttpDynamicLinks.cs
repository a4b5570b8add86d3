using System.Text.Json.Nodes;
using Orvane.Platform.Threading;
using Orvane.Platform.Messaging;

namespace Orvane.Platform.Links;

/// <summary>
/// Received links from the device channel (the server's admin action), and from the app itself
/// (<see cref="Receive"/>: the link the app was started with).
/// </summary>
public sealed class HttpDynamicLinks : IDynamicLinks
{
    private readonly DeviceChannel _channel;
    private readonly Lock _gate = new();
    private readonly List<(EventHandler<ReceivedDynamicLinkEventArgs> Handler, CallbackTarget Target)> _handlers = [];
    private readonly List<ReceivedDynamicLink> _waiting = [];

    public HttpDynamicLinks(DeviceChannel channel)
    {
        _channel = channel;
        _channel.On("link", data =>
        {
            try
            {
                if (JsonNode.Parse(data)?["url"]?.GetValue<string>() is { } text && Uri.TryCreate(text, UriKind.Absolute, out var url))
                    Receive(url);
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                System.Diagnostics.Trace.TraceWarning("Unreadable link event dropped: " + e.Message);
            }
        });
    }

    public event EventHandler<ReceivedDynamicLinkEventArgs>? DynamicLinkReceived
    {
        add
        {
            if (value is null)
                return;
            var target = new CallbackTarget();
            List<ReceivedDynamicLink> waiting;
            lock (_gate)
            {
                _handlers.Add((value, target));
                waiting = [.. _waiting];
                _waiting.Clear();
            }

            foreach (var link in waiting)
                target.Post(() => value(this, new ReceivedDynamicLinkEventArgs(link)));
            _channel.Start();
        }
        remove
        {
            if (value is null)
                return;
            lock (_gate)
            {
                var index = _handlers.FindLastIndex(h => h.Handler.Equals(value));
                if (index >= 0)
                {
                    _handlers[index].Target.Close();
                    _handlers.RemoveAt(index);
                }
            }
        }
    }

    /// <summary>Hands a link to the handlers, as if the system had opened the app with it.</summary>
    public void Receive(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var link = new ReceivedDynamicLink(url);
        List<(EventHandler<ReceivedDynamicLinkEventArgs> Handler, CallbackTarget Target)> handlers;
        lock (_gate)
        {
            if (_handlers.Count == 0)
            {
                _waiting.Add(link);
                return;
            }

            handlers = [.. _handlers];
        }

        foreach (var (handler, target) in handlers)
            target.Post(() => handler(this, new ReceivedDynamicLinkEventArgs(link)));
    }
}
