using Orvane.Platform.Backend;

namespace Orvane.Platform.Auth.Providers;

/// <summary>
/// Google Sign-In on the desktop: the stand-in Google of the local server offers its accounts,
/// the player picks one in the <see cref="IGoogleAccountChooser"/>, and the server issues that
/// account's ID token for the configured web client id.
/// </summary>
/// <remarks>Results resume on the caller's context. A player who cancels ends the sign-in as a cancelled task.</remarks>
public sealed class GoogleSignIn(BackendHttp http, IGoogleAccountChooser chooser)
{
    private readonly StandInIdentityPicker _picker = StandInIdentityPicker.Google(http);

    /// <summary>The configuration in use; the app hands its own before signing in.</summary>
    public GoogleSignInConfiguration Configuration { get; set; } = new();

    /// <summary>
    /// Lets the player choose an account and returns it with its ID token. Cancelled when the
    /// player cancels or <paramref name="cancellationToken"/> fires; a <see cref="BackendException"/>
    /// when the accounts or the token cannot be had (the server unreachable, an unknown account),
    /// or when the configuration asks for no ID token.
    /// </summary>
    public async Task<GoogleSignInUser> SignIn(CancellationToken cancellationToken = default)
    {
        var configuration = Configuration;
        if (!configuration.RequestIdToken)
            throw new BackendException(BackendErrorKind.InvalidArgument, "developer_error", "Google Sign-In is configured without an ID token request");
        var accounts = await _picker.ListAccountsAsync(cancellationToken);
        if (accounts.Count == 0)
            throw new BackendException(BackendErrorKind.NotFound, "no_account", "There is no Google account on this device");
        var chosen = await chooser.ChooseAsync(accounts, cancellationToken);
        if (chosen is null || cancellationToken.IsCancellationRequested)
            throw new TaskCanceledException("The player closed the account chooser");

        _picker.AccountChoice = chosen.Id;
        var signedIn = await _picker.SignInAsync(configuration.WebClientId.Length > 0 ? configuration.WebClientId : null, cancellationToken: cancellationToken);
        return new GoogleSignInUser(signedIn.Id, signedIn.DisplayName, signedIn.Email, signedIn.IdToken!);
    }
}
