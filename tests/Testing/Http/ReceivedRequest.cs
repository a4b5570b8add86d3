namespace Orvane.Testing.Http;

/// <summary>What a <see cref="LoopbackHttpApp"/> received: method, path with query, headers and body.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}
