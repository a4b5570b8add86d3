namespace Orvane.Core;

/// <summary>
/// Where the SDK's REST services live, as settings of this deployment: the main API's base
/// address, and the hosts that a base address delivered by the boot answer may name before it is
/// given the player's bearer token (https only), besides the main API's own host and this machine.
/// </summary>
public sealed class ServiceEndpoints
{
    private readonly HashSet<string> _trustedHosts;

    public ServiceEndpoints(Uri mainApiBaseUrl, IEnumerable<string>? trustedHosts = null)
    {
        ArgumentNullException.ThrowIfNull(mainApiBaseUrl);
        if (!mainApiBaseUrl.IsAbsoluteUri || mainApiBaseUrl.Scheme is not ("https" or "http") || (mainApiBaseUrl.Scheme == "http" && !mainApiBaseUrl.IsLoopback))
            throw new ArgumentException("The main API must be an https address, or http on this machine", nameof(mainApiBaseUrl));
        MainApiBaseUrl = mainApiBaseUrl;
        _trustedHosts = new HashSet<string>(trustedHosts ?? [], StringComparer.OrdinalIgnoreCase) { mainApiBaseUrl.Host };
    }

    public Uri MainApiBaseUrl { get; }

    /// <summary>An address on the main API: its base with <paramref name="pathAndQuery"/> appended.</summary>
    public string MainApi(string pathAndQuery) => MainApiBaseUrl.AbsoluteUri.TrimEnd('/') + pathAndQuery;

    /// <summary>
    /// Whether <paramref name="url"/> may receive the bearer token: an absolute address without
    /// credentials, over https to a configured host, or to this machine.
    /// </summary>
    public bool IsTrustedServiceUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0)
            return false;
        if (uri.IsLoopback)
            return uri.Scheme is "https" or "http";
        return uri.Scheme == "https" && _trustedHosts.Contains(uri.Host);
    }
}
