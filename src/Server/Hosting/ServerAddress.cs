using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Orvane.Server.Hosting;

/// <summary>
/// The address the server is bound to, ending in "/", for links it hands out. Taken from the
/// listener, never from a request's Host header, which the caller chooses.
/// </summary>
public static class ServerAddress
{
    public static Uri Of(IServer server)
    {
        var address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        return new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
    }
}
