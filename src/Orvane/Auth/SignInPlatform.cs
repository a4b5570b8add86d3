namespace Orvane.Auth;

using Orvane.Platform.Auth.Providers;

/// <summary>What the sign-in providers use of this device: Google Sign-In, the app's link opener and Twitter's API host.</summary>
public sealed class SignInPlatform
{
    public SignInPlatform(GoogleSignIn google, Func<string, bool> openUrl, Uri twitterApiBase)
    {
        Google = google ?? throw new ArgumentNullException(nameof(google));
        OpenUrl = openUrl ?? throw new ArgumentNullException(nameof(openUrl));
        ArgumentNullException.ThrowIfNull(twitterApiBase);
        if (!twitterApiBase.IsAbsoluteUri || twitterApiBase.Scheme is not ("https" or "http"))
            throw new ArgumentException("Twitter's API host must be a web address", nameof(twitterApiBase));
        // relative paths resolve under the base only when it ends with a slash
        TwitterApiBase = twitterApiBase.AbsoluteUri.EndsWith('/') ? twitterApiBase : new Uri(twitterApiBase.AbsoluteUri + "/");
    }

    public GoogleSignIn Google { get; }

    /// <summary>The engine's allow-listed link opener: true when the link was handed to the browser or an app.</summary>
    public Func<string, bool> OpenUrl { get; }

    /// <summary>Where Twitter's OAuth endpoints live (the stand-in on the local server).</summary>
    public Uri TwitterApiBase { get; }
}
