using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Orvane.Server.Hosting;

/// <summary>
/// The server's own root address ("http://127.0.0.1:PORT/"), taken from what Kestrel listens on,
/// never from a caller's Host header. Links the server hands out (LNURLs, callbacks) start with it.
/// </summary>
public sealed class OwnAddress(IServer server)
{
    public Uri Root => FromListener(server) ?? throw new InvalidOperationException("The server is not listening yet");

    public Uri Resolve(string relative) => new(Root, relative);

    public static Uri? FromListener(IServer server)
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        return address is null ? null : new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
    }
}
