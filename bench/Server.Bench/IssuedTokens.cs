using Orvane.Platform.Backend;
using Orvane.Server.Security;

namespace Orvane.Server.Bench;

/// <summary>ID tokens for a benchmark device, issued by the server's own key.</summary>
internal sealed class IssuedTokens(IdTokens tokens, string uid) : IIdTokenSource
{
    public Task<string> GetIdTokenAsync(bool forceRefresh = false) => Task.FromResult(tokens.Issue(uid, TimeSpan.FromHours(1)));
}
