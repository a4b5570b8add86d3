using System.Text.Json;
using System.Text.Json.Nodes;
using Orvane.Platform.Backend;
using Orvane.Wire;

namespace Orvane.Platform.Auth.Providers;

/// <summary>
/// The account picker of the stand-in Google (or Apple) sign-in: the local server offers a few
/// stand-in accounts and issues an identity token for the one chosen. The choice is
/// <see cref="AccountChoice"/> (an account id or e-mail; none takes the first account), since
/// there is no provider UI on this machine. Turn the token into a credential with
/// <see cref="AuthCredential.Google"/> or <see cref="AuthCredential.Apple"/>.
/// </summary>
public sealed class StandInIdentityPicker
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly BackendHttp _http;
    private readonly string _route;
    private readonly Lock _lock = new();
    private Exception? _nextFailure;
    private bool _cancelNext;

    private StandInIdentityPicker(BackendHttp http, string route, string providerId, string? accountChoice)
    {
        _http = http;
        _route = route;
        ProviderId = providerId;
        AccountChoice = accountChoice;
    }

    public static StandInIdentityPicker Google(BackendHttp http, string? accountChoice = null) =>
        new(http, "google", ProviderIds.Google, accountChoice);

    public static StandInIdentityPicker Apple(BackendHttp http, string? accountChoice = null) =>
        new(http, "apple", ProviderIds.Apple, accountChoice);

    public string ProviderId { get; }

    /// <summary>The account the player picks: its id or e-mail; null picks the first one offered.</summary>
    public string? AccountChoice { get; set; }

    /// <summary>The next sign-in ends cancelled, as when the player closes the picker.</summary>
    public void CancelNext()
    {
        lock (_lock)
            _cancelNext = true;
    }

    /// <summary>The next sign-in fails with <paramref name="error"/>.</summary>
    public void FailNextWith(Exception error)
    {
        lock (_lock)
            _nextFailure = error;
    }

    public async Task<IReadOnlyList<StandInIdentity>> ListAccountsAsync(CancellationToken cancellationToken = default)
    {
        var answer = await _http.SendAsync(HttpMethod.Get, $"standin/{_route}/accounts", cancellationToken: cancellationToken);
        return answer?.Deserialize<List<StandInIdentity>>(Json) ?? [];
    }

    /// <summary>
    /// Signs the chosen account in and returns it with its identity token. Ends cancelled when the
    /// player cancels (<see cref="CancelNext"/> or the token); fails with a
    /// <see cref="BackendException"/> when the account is unknown or the server is unreachable.
    /// </summary>
    public async Task<StandInIdentity> SignInAsync(string? clientId = null, string? nonce = null, CancellationToken cancellationToken = default)
    {
        Exception? failure;
        bool cancel;
        lock (_lock)
        {
            (failure, cancel) = (_nextFailure, _cancelNext);
            (_nextFailure, _cancelNext) = (null, false);
        }
        if (failure is not null)
            throw failure;
        if (cancel)
            throw new TaskCanceledException("The player closed the account picker");
        cancellationToken.ThrowIfCancellationRequested();

        var choice = AccountChoice;
        if (string.IsNullOrEmpty(choice))
        {
            var accounts = await ListAccountsAsync(cancellationToken);
            choice = accounts.Count > 0 ? accounts[0].Id : throw new BackendException(BackendErrorKind.NotFound, "not_found", "The picker offers no account");
        }

        var body = new JsonObject { ["account"] = choice };
        if (clientId is not null)
            body["clientId"] = clientId;
        if (nonce is not null)
            body["nonce"] = nonce;
        var answer = await _http.SendAsync(HttpMethod.Post, $"standin/{_route}/token", body, cancellationToken: cancellationToken);
        var token = answer?["idToken"]?.GetValue<string>();
        var account = answer?["account"]?.Deserialize<StandInIdentity>(Json);
        if (string.IsNullOrEmpty(token) || account is null)
            throw new BackendException(BackendErrorKind.Server, "bad_response", "The picker sent no identity token");
        return account with { IdToken = token };
    }
}
