namespace Orvane.Auth;

using Orvane.Core;
using Orvane.Platform.Auth;
using Orvane.Platform.Auth.Providers;

/// <summary>Google sign-in: the player picks a Google account, whose ID token becomes the credential.</summary>
public sealed class SignInGoogle : SignInProvider
{
    private readonly GoogleSignInConfiguration _googleConfig;
    private readonly GoogleSignIn _googleSignIn;
    private CancellationTokenSource? _cancellation;

    public SignInGoogle(OrvanePrivateConfig privateConfig, GoogleSignIn googleSignIn)
    {
        ArgumentNullException.ThrowIfNull(privateConfig);
        _googleSignIn = googleSignIn ?? throw new ArgumentNullException(nameof(googleSignIn));
        _googleConfig = new GoogleSignInConfiguration { WebClientId = privateConfig.GoogleWebClientId, RequestIdToken = true };
    }

    /// <summary>Google Sign-In's own cancellation (the player closed the chooser) or failure ends the task the same way.</summary>
    public override async Task<AuthCredential> SignIn()
    {
        _googleSignIn.Configuration = _googleConfig;
        _googleSignIn.Configuration.UseGameSignIn = false;
        _googleSignIn.Configuration.RequestIdToken = true;
        var cancellation = _cancellation = new CancellationTokenSource();
        try
        {
            var user = await _googleSignIn.SignIn(cancellation.Token);
            TLog.Info("Google Sign In success, getting credential");
            return AuthCredential.Google(user.IdToken);
        }
        finally
        {
            if (ReferenceEquals(_cancellation, cancellation))
                _cancellation = null;
            cancellation.Dispose();
        }
    }

    /// <summary>Closes a chooser still open: the pending sign-in ends cancelled.</summary>
    public override void CancelSignIn() => _cancellation?.Cancel();
}
