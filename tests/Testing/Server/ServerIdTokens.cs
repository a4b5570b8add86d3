using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Server.Security;

namespace Orvane.Testing.Server;

/// <summary>
/// ID tokens for one uid, signed by the running server's issuer, as the sign-in layer hands them
/// out: the current token is kept until a refresh is forced. With <c>firstOneExpired</c> the
/// first token has already run out, so the first call meets a 401.
/// </summary>
public sealed class ServerIdTokens(TestServer server, string uid, bool firstOneExpired = false) : IIdTokenSource
{
    private readonly Lock _gate = new();
    private string? _current;
    private int _forced;

    public string Uid => uid;

    public int ForcedRefreshes => Volatile.Read(ref _forced);

    public Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        lock (_gate)
        {
            if (forceRefresh)
                _forced++;
            if (_current is null || forceRefresh)
            {
                var expired = firstOneExpired && _forced == 0;
                var tokens = server.Server.Services.GetRequiredService<IdTokens>();
                _current = tokens.Issue(uid, expired ? TimeSpan.FromMinutes(-1) : TimeSpan.FromHours(1));
            }

            return Task.FromResult(_current);
        }
    }
}
