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
    private readonly CallbackHandlers<ReceivedDynamicLink, ReceivedDynamicLinkEventArgs> _handlers;

    public HttpDynamicLinks(DeviceChannel channel)
    {
        _handlers = new(this, link => new ReceivedDynamicLinkEventArgs(link), keepUntilHeard: true);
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
            if (_handlers.Add(value))
                _channel.Start();
        }
        remove => _handlers.Remove(value);
    }

    /// <summary>Hands a link to the handlers, as if the system had opened the app with it.</summary>
    public void Receive(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _handlers.Raise(new ReceivedDynamicLink(url));
    }
}
