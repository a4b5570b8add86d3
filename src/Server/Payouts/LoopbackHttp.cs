namespace Orvane.Server.Payouts;

/// <summary>
/// The HTTP client the server uses to speak to the services on its own host as an outside payer or
/// wallet would (a Lightning address's pay request, an LNURL-withdraw). It never leaves the machine:
/// only loopback URLs are fetched.
/// </summary>
public sealed class LoopbackHttp(ServerOptions options) : IDisposable
{
    private readonly HttpClient _client = new(Handler(options))
    {
        Timeout = TimeSpan.FromSeconds(10),
        MaxResponseContentBufferSize = 64 * 1024,
    };

    private static HttpMessageHandler Handler(ServerOptions options)
    {
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false };
        return options.OwnCallsHandler?.Invoke(handler) ?? handler;
    }

    public async Task<string> GetTextAsync(Uri url, CancellationToken cancellationToken)
    {
        if (!url.IsLoopback)
            throw new InvalidOperationException("Only services on this machine are reached");
        using var response = await _client.GetAsync(url, cancellationToken);
        return await response.Content.ReadAsStringAsync(cancellationToken);
    }

    public void Dispose() => _client.Dispose();
}
