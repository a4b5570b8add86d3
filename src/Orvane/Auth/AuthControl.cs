namespace Orvane.Auth;

using System.Globalization;
using Orvane.Analytics;
using Orvane.Claim;
using Orvane.Core;
using Orvane.Core.Backend;
using Orvane.Core.Requests;
using Orvane.Localization;
using Orvane.Platform.Auth;

/// <summary>
/// The one facade over the backend's authentication: it owns the signed-in user and the sign-in
/// providers, offers every account operation the screens need (anonymous sign-in, sign-in with a
/// provider or a credential, linking, re-authentication, sign-out, deletion), the task that
/// completes once the authentication state is known, and the bearer token of every REST call.
/// </summary>
/// <remarks>
/// Build it on the main thread: the backend's state changes are delivered to the context that is
/// current then. Operations are not guarded against overlap; the job runner runs the player's
/// account operations one at a time. Tokens and credentials are never logged.
/// </remarks>
public sealed class AuthControl
{
    /// <summary>The sign-in location of the development fallback's anonymous sign-in.</summary>
    public const string EditorLocation = "editor";

    private readonly Dictionary<SignInProvider.Type, SignInProvider> _signInProviders = [];
    private readonly RequestDispatcher _requestDispatcher;
    private readonly DatabaseUtility _database;
    private readonly SignInPlatform _platform;
    private readonly bool _developmentAnonymousSignIn;
    private readonly TaskCompletionSource _authStateDetermined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private IAuthBackend? _backendAuth;
    private bool _databaseStopped;
    private readonly PendingMergeFile? _pendingMergeFile;

    /// <param name="backendAuth">the hosted backend's authentication</param>
    /// <param name="database">taken offline at sign-out and after a deletion, back online at the next sign-in</param>
    /// <param name="platform">what the providers use of this device</param>
    /// <param name="developmentAnonymousSignIn">
    /// a development run where no provider can show its sign-in: a provider sign-in signs in
    /// anonymously instead, and linking is refused. Off for players.
    /// </param>
    /// <param name="pendingMergeFile">where the previous account of a merge not yet done is kept across runs; only in memory when null</param>
    public AuthControl(IAuthBackend backendAuth, RequestDispatcher requestDispatcher, GameBootupConfig bootupConfig, DatabaseUtility database,
        SignInPlatform platform, bool developmentAnonymousSignIn = false, PendingMergeFile? pendingMergeFile = null)
    {
        _pendingMergeFile = pendingMergeFile;
        PendingMerge = pendingMergeFile?.Load();
        ArgumentNullException.ThrowIfNull(backendAuth);
        User = new UserWrapper(bootupConfig);
        _requestDispatcher = requestDispatcher ?? throw new ArgumentNullException(nameof(requestDispatcher));
        _database = database ?? throw new ArgumentNullException(nameof(database));
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        _developmentAnonymousSignIn = developmentAnonymousSignIn;
        _backendAuth = backendAuth;
        _backendAuth.StateChanged += AuthStateChanged;
    }

    /// <summary>The signed-in user; never replaced.</summary>
    public UserWrapper User { get; }

    /// <summary>The account a link is about to replace, kept until its merge has succeeded; none otherwise.</summary>
    public PreviousAccount? PendingMerge { get; private set; }

    /// <summary>Registers the Google, then the Twitter provider. Once: a second call fails on the duplicate.</summary>
    public void SetupSignInProviders(OrvaneConfig config, OrvanePrivateConfig privateConfig)
    {
        foreach (var type in new[] { SignInProvider.Type.Google, SignInProvider.Type.Twitter })
        {
            var provider = SignInProvider.CreateSignIn(type, _requestDispatcher, config, privateConfig, _platform);
            if (provider is not null)
                _signInProviders.Add(type, provider);
        }
    }

    /// <summary>Completes at the first authentication-state callback (at once after it); never fails.</summary>
    public Task DetermineAuthState() => _authStateDetermined.Task;

    /// <summary>
    /// The signed-in user's ID token, renewed by the backend when it has expired or when
    /// <paramref name="forceRefresh"/> is set. Fails with "Not signed in, unable to get token." when
    /// nobody is signed in; never answers an empty token.
    /// </summary>
    public async Task<string> FetchBearerToken(bool forceRefresh)
    {
        if (_backendAuth?.CurrentUser is null)
            throw new InvalidOperationException("Not signed in, unable to get token.");
        var token = await _backendAuth.GetIdTokenAsync(forceRefresh);
        return string.IsNullOrEmpty(token) ? throw new InvalidOperationException("Not signed in, unable to get token.") : token;
    }

    public async Task SignInAnonymously(string location)
    {
        await Backend().SignInAnonymouslyAsync();
        RefreshUser();
        LogSignIn("anonymous", isNewPlayer: true, convertedFromAnon: false, location);
    }

    /// <summary>The provider's sign-in, then <see cref="SignInWithCredential"/>. Its cancellation ends this task cancelled.</summary>
    public async Task SignInWithProvider(SignInProvider.Type type, bool wasAnonymous, string location)
    {
        var provider = Provider(type);
        if (_developmentAnonymousSignIn)
        {
            await SignInAnonymously(EditorLocation);
            return;
        }

        var credential = await provider.SignIn();
        await SignInWithCredential(credential, type, wasAnonymous, location);
    }

    /// <summary>Signs in the credential's user (the current user may change) and logs the sign-in event.</summary>
    public async Task SignInWithCredential(AuthCredential credential, SignInProvider.Type type, bool wasAnonymous, string location)
    {
        ArgumentNullException.ThrowIfNull(credential);
        var user = await Backend().SignInWithCredentialAsync(credential);
        RefreshUser();
        LogSignIn(SignInProvider.SignInProviderName(type), user.CreationTimestampMs == user.LastSignInTimestampMs, wasAnonymous, location);
    }

    /// <summary>Backend e-mail and password sign-in; no event.</summary>
    public async Task SignInWithEmail(string email, string password)
    {
        await Backend().SignInWithEmailAsync(email, password);
        RefreshUser();
    }

    /// <summary>
    /// Links the provider's credential to the current user and answers null; when the credential
    /// already belongs to another account (code 10) answers that credential, the user unchanged.
    /// </summary>
    public async Task<AuthCredential?> LinkWithProvider(SignInProvider.Type type, bool wasAnonymous, string location)
    {
        var provider = Provider(type);
        if (_developmentAnonymousSignIn)
        {
            TLog.Error("You cannot link with a provider in the Editor");
            return null;
        }

        var credential = await provider.SignIn();
        TLog.Info("About to link with: " + type);
        try
        {
            await LinkWithCredential(credential, type, wasAnonymous, location);
            RefreshUser();
            return null;
        }
        catch (AuthException e) when (e.ErrorCode == (int)AuthError.CredentialAlreadyInUse)
        {
            TLog.Info("Caught firebase exception: CredentialAlreadyInUse");
            return credential;
        }
    }

    /// <summary>Links a credential to the signed-in user and logs the sign-in event.</summary>
    public async Task LinkWithCredential(AuthCredential credential, SignInProvider.Type type, bool wasAnonymous, string location)
    {
        ArgumentNullException.ThrowIfNull(credential);
        await Backend().LinkWithCredentialAsync(credential);
        LogSignIn(SignInProvider.SignInProviderName(type), isNewPlayer: false, wasAnonymous, location);
    }

    /// <summary>A fresh credential of the current user's provider, then <see cref="ReauthenticateWithCredential"/>.</summary>
    public async Task ReauthenticateWithCurrentProvider()
    {
        var provider = Provider(User.CurrentUserProvider);
        var credential = await provider.SignIn();
        await ReauthenticateWithCredential(credential);
    }

    public async Task ReauthenticateWithCredential(AuthCredential credential)
    {
        ArgumentNullException.ThrowIfNull(credential);
        if (_backendAuth?.CurrentUser is null)
            throw new InvalidOperationException("Error with account reauthenticate, user not signed in");
        await _backendAuth.ReauthenticateAsync(credential);
    }

    /// <summary>Logs the sign-out event, takes the database offline and signs out (the state change then sets the signed-out user).</summary>
    public void SignOutUser()
    {
        AnalyticsManager.LogSignOutAccount(SignInProvider.SignInProviderName(User.CurrentUserProvider));
        StopObservingDatabase();
        if (_backendAuth is null)
        {
            TLog.Warning("Error, user already signed out");
            return;
        }

        _backendAuth.SignOut();
        RefreshUser();
    }

    /// <summary>
    /// Deletes the signed-in user. Fails with "Error, no current user" when nobody is signed in. The
    /// database goes offline only once the deletion has succeeded, so a refused deletion (code 9,
    /// an old sign-in) leaves the player playing.
    /// </summary>
    public async Task DeleteUser()
    {
        if (_backendAuth?.CurrentUser is null)
        {
            TLog.Error("Error, no current user");
            throw new InvalidOperationException("Error, no current user");
        }

        AnalyticsManager.LogDeleteAccount(SignInProvider.SignInProviderName(User.CurrentUserProvider));
        await _backendAuth.DeleteUserAsync();
        StopObservingDatabase();
        RefreshUser();
    }

    /// <summary>Asks every registered provider to abandon a pending sign-in.</summary>
    public void CancelSignIn()
    {
        foreach (var provider in _signInProviders.Values.ToList())
            provider.CancelSignIn();
    }

    /// <summary>Hands a deep link the app received to the Twitter provider, when one is registered.</summary>
    public void DeepLinkActivated(string url)
    {
        if (_signInProviders.GetValueOrDefault(SignInProvider.Type.Twitter) is SignInTwitter twitter)
            twitter.DeepLinkActivated(url);
    }

    /// <summary>
    /// Remembers the current account before a link may switch to another one: its user id and
    /// bearer token, kept until <see cref="MergeSucceeded"/>. While one is kept, it is answered
    /// again, so a failed merge can be offered again with the account it is about.
    /// </summary>
    public async Task<PreviousAccount> RememberAccountForMerge()
    {
        if (PendingMerge is { } pending)
            return pending;
        var userId = User.UserId;
        var token = await FetchBearerToken(false);
        if (PendingMerge is null)
        {
            PendingMerge = new PreviousAccount(userId, token);
            _pendingMergeFile?.Save(PendingMerge);
        }
        return PendingMerge;
    }

    /// <summary>The merge of <see cref="PendingMerge"/> has succeeded (or is not needed): forget the previous account, on disk too.</summary>
    public void MergeSucceeded()
    {
        if (PendingMerge is null)
            return;
        PendingMerge = null;
        _pendingMergeFile?.Save(null);
    }

    /// <summary>Detaches from the backend; later calls behave as without a backend.</summary>
    public void Destroy()
    {
        if (_backendAuth is not null)
            _backendAuth.StateChanged -= AuthStateChanged;
        _backendAuth = null;
    }

    /// <summary>The text of the exception's error code; empty when the code has none.</summary>
    public static string FindHumanReadableError(AuthException exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return DescriptionForAuthError(exception.ErrorCode);
    }

    /// <summary>The main string table's text of the code's "auth.*" key; empty for a code outside the table.</summary>
    public static string DescriptionForAuthError(int code) =>
        ErrorKey(code) is { } key ? OrvaneStrings.Main.ForKey(key) : "";

    private static string? ErrorKey(int code) => code switch
    {
        4 => "auth.invalid_credential",
        5 => "auth.user_disabled",
        6 => "auth.account_exists_different_credentials",
        8 => "auth.email_address_in_use",
        9 => "auth.requires_recent_login",
        10 => "auth.credential_already_in_use",
        11 => "auth.invalid_email",
        12 => "auth.wrong_password",
        13 => "auth.too_many_requests",
        14 => "auth.user_not_found",
        15 => "auth.provider_already_linked",
        16 => "auth.no_such_provider",
        18 => "auth.user_token_expired",
        19 => "auth.network_request_failed",
        22 => "auth.user_mismatch",
        50 => "auth.keychain_error",
        58 => "auth.cancelled",
        74 => "auth.unverified_email",
        _ => null,
    };

    private void AuthStateChanged(object? sender, AuthStateChangedEventArgs e)
    {
        if (_backendAuth is null)
            return;
        RefreshUser();
        TLog.Info(string.Format(CultureInfo.InvariantCulture, "Determined auth state: {0}", User.IsValid && User.IsSignedIn));
        _authStateDetermined.TrySetResult();
    }

    // The backend's state event arrives through the main thread's queue, a frame later: the user
    // is refreshed as soon as an operation ends too, so its caller reads the new user at once.
    private void RefreshUser()
    {
        var user = _backendAuth?.CurrentUser;
        User.RefreshWithUser(user);
        if (user is not null && _databaseStopped)
        {
            // a new sign-in after a sign-out or a deletion: the database follows again
            _databaseStopped = false;
            _database.StartObservingDatabase();
        }
    }

    private void StopObservingDatabase()
    {
        _databaseStopped = true;
        _database.StopObservingDatabase();
    }

    private SignInProvider Provider(SignInProvider.Type type) =>
        _signInProviders.GetValueOrDefault(type) ?? throw new InvalidOperationException("Sign in provider not initialized " + type);

    private IAuthBackend Backend() => _backendAuth ?? throw new InvalidOperationException("The authentication control was destroyed");

    private static void LogSignIn(string provider, bool isNewPlayer, bool convertedFromAnon, string location) =>
        AnalyticsManager.LogSignInAccount(provider, isNewPlayer, convertedFromAnon, location, ClaimService.HasSupportedWallet(), ClaimService.HasLightningWallet());
}
