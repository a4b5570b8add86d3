using Microsoft.Extensions.Options;
using Orvane.Server.Accounts.Twitter;
using Orvane.Server.Hosting;
using Orvane.Wire;

namespace Orvane.Server.Accounts;

/// <summary>
/// The accounts service: the hosted backend's authentication under <c>/auth/v1</c>, the
/// stand-in identity providers (Google and Apple under <c>/standin</c>, Twitter's OAuth 1.0a under
/// <c>/oauth</c>) and the admin action that issues identities.
/// </summary>
public static class AccountsEndpoints
{
    public static IServiceCollection AddAccounts(this IServiceCollection services)
    {
        // A configured list replaces the default one rather than adding to it.
        services.AddOptions<AuthSettings>().BindConfiguration("Auth").PostConfigure(settings =>
        {
            // Runs after binding, so a count of zero means that configuration gave no entries, and
            // an explicitly empty list gets the defaults too. Each provider is judged alone:
            // configuring one Google account leaves the default Apple and Twitter lists in place.
            if (settings.GoogleAccounts.Count == 0)
                settings.GoogleAccounts = AuthSettings.DefaultGoogleAccounts;
            if (settings.AppleAccounts.Count == 0)
                settings.AppleAccounts = AuthSettings.DefaultAppleAccounts;
            if (settings.TwitterAccounts.Count == 0)
                settings.TwitterAccounts = AuthSettings.DefaultTwitterAccounts;
        });
        services.AddSingleton<StandInIdentityTokens>();
        // Both keep state across requests, so they must be singletons: the throttle holds its
        // failure counts in memory, and the hasher's semaphore limits concurrent checks only when
        // all callers share it.
        services.AddSingleton<SignInThrottle>().AddSingleton<PasswordHasher>();
        services.AddSingleton<AccountService>();
        services.AddOptions<TwitterSettings>().BindConfiguration("Twitter");
        // The factory runs once, on first resolution, which MapAccounts forces at startup. It
        // needs ServerOptions to be registered elsewhere.
        services.AddSingleton(provider => TwitterApp.Load(
            provider.GetRequiredService<IOptions<TwitterSettings>>().Value, provider.GetRequiredService<ServerOptions>().DataFolder));
        return services;
    }

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        // Built now, so that the tables exist and the Twitter keys are on disk before the first call.
        app.ServiceProvider.GetRequiredService<AccountService>();
        app.ServiceProvider.GetRequiredService<TwitterApp>();

        var open = app.MapGroup("/auth/v1").AddEndpointFilter(AuthFailures);
        open.MapPost("/signInAnonymously", (AccountService accounts) => accounts.SignInAnonymously());
        open.MapPost("/signUp", (EmailPasswordRequest body, AccountService accounts) => accounts.SignUp(body.Email, body.Password));
        open.MapPost("/signInWithPassword", (HttpContext http, EmailPasswordRequest body, AccountService accounts) =>
            accounts.SignInWithPasswordAsync(body.Email, body.Password, Address(http), http.RequestAborted));
        open.MapPost("/signInWithCredential", (HttpContext http, CredentialRequest body, AccountService accounts) =>
            accounts.SignInWithCredentialAsync(body.Credential, Address(http), http.RequestAborted));
        open.MapPost("/token", (RefreshRequest body, AccountService accounts) => accounts.Refresh(body.RefreshToken));
        open.MapPost("/signOut", (RefreshRequest body, AccountService accounts) =>
        {
            accounts.Revoke(body.RefreshToken);
            return Results.Json(new { });
        });

        // The user of these calls is the bearer's; the refresh token header only says which session to keep.
        var user = app.MapGroup("/auth/v1/user").RequireIdToken(refuseDeletedUsers: false).AddEndpointFilter(AuthFailures);
        user.MapGet("", (HttpContext http, AccountService accounts) => accounts.GetUser(http.Uid()));
        user.MapPost("/link", (HttpContext http, CredentialRequest body, AccountService accounts) =>
            accounts.Link(http.Uid(), SessionHeader(http), body.Credential));
        user.MapPost("/reauthenticate", (HttpContext http, CredentialRequest body, AccountService accounts) =>
            accounts.ReauthenticateAsync(http.Uid(), SessionHeader(http), body.Credential, Address(http), http.RequestAborted));
        user.MapDelete("", (HttpContext http, AccountService accounts, Erasure.AccountErasure erasure) =>
        {
            // Must come before the erasure: if it throws, for instance requires_recent_login, the
            // filter answers and no player data is touched.
            accounts.Delete(http.Uid());
            // the player's data goes before the answer; whatever fails here the scheduler finishes
            erasure.Erase(http.Uid());
            return Results.Json(new { });
        });

        var standIn = app.MapGroup("/standin/{provider}").AddEndpointFilter(AuthFailures);
        standIn.MapGet("/accounts", (string provider, IOptions<AuthSettings> settings) =>
            StandInAccounts(provider, settings.Value) is { } accounts
                ? Results.Json(accounts.Select(a => new StandInAccountWire(a.Id, a.DisplayName, a.Email)))
                : ApiErrors.NotFound("No stand-in sign-in for " + provider));
        standIn.MapPost("/token", (string provider, StandInTokenRequest body, IOptions<AuthSettings> settings, StandInIdentityTokens tokens) =>
        {
            if (StandInAccounts(provider, settings.Value) is not { } accounts)
                return ApiErrors.NotFound("No stand-in sign-in for " + provider);
            var account = accounts.FirstOrDefault(a => a.Id == body.Account || (a.Email is not null && string.Equals(a.Email, body.Account, StringComparison.OrdinalIgnoreCase)));
            if (account is null)
                return ApiErrors.NotFound("No such stand-in account");
            // Only "google" and "apple" get past the lookup above, so the else branch means Apple.
            // A provider added to StandInAccounts needs its own case here, or its tokens would
            // carry Apple's id.
            var providerId = provider == "google" ? ProviderIds.Google : ProviderIds.Apple;
            var token = tokens.Issue(providerId, account, TimeSpan.FromSeconds(settings.Value.ProviderTokenLifetimeSeconds), body.ClientId, body.Nonce);
            return Results.Json(new StandInTokenAnswer(token, new StandInAccountWire(account.Id, account.DisplayName, account.Email)));
        });

        app.MapTwitterStandIn();

        var admin = app.MapGroup("/admin/auth").RequireAdminToken().AddEndpointFilter(AuthFailures);
        admin.MapPost("/identities", (IssueIdentityRequest body, AccountService accounts) => accounts.Issue(body));
        return app;
    }

    /// <summary>The header that names the caller's session on link and re-authentication.</summary>
    public const string RefreshTokenHeader = "X-Refresh-Token";

    /// <summary>
    /// A missing header reads as an empty string, which becomes null here, so callees see one form
    /// of "no session named".
    /// </summary>
    private static string? SessionHeader(HttpContext http) => http.Request.Headers[RefreshTokenHeader].ToString() is { Length: > 0 } value ? value : null;

    private static List<StandInAccount>? StandInAccounts(string provider, AuthSettings settings) => provider switch
    {
        "google" => settings.GoogleAccounts,
        "apple" => settings.AppleAccounts,
        _ => null,
    };

    /// <summary>
    /// Catches AuthFailure only; other exceptions go on to the host. The status comes from the
    /// failure's code, so email_already_in_use answers 409 and weak_password falls to the default
    /// 400.
    /// </summary>
    private static async ValueTask<object?> AuthFailures(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would let failures
            // of asynchronous handlers escape the catch.
            return await next(context);
        }
        catch (AuthFailure failure)
        {
            return failure.ToResult();
        }
    }

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}
