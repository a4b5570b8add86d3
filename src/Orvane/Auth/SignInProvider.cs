namespace Orvane.Auth;

using Orvane.Core;
using Orvane.Core.Requests;
using Orvane.Platform.Auth;

/// <summary>
/// A source of credentials at an outside identity service (Google, Twitter). Authentication
/// control asks one for a credential whenever the player signs in, links or re-authenticates.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract partial class SignInProvider
{
    /// <summary>A kind of credential; the member names appear in texts ("Sign in provider not initialized Apple").</summary>
    public enum Type
    {
        Apple = 0,
        Google = 1,
        Twitter = 2,
        Undefined = 3,
    }

    /// <summary>"apple", "google", "twitter", and "undefined" for every other value: the provider as analytics carries it.</summary>
    public static string SignInProviderName(Type type) => type switch
    {
        Type.Apple => "apple",
        Type.Google => "google",
        Type.Twitter => "twitter",
        _ => "undefined",
    };

    /// <summary>
    /// A new provider of <paramref name="type"/>, set up; null (and an error in the log) for a type
    /// this platform has no provider for.
    /// </summary>
    /// <param name="platform">this device's Google Sign-In, link opener and Twitter host</param>
    public static SignInProvider? CreateSignIn(Type type, RequestDispatcher requestDispatcher, OrvaneConfig config, OrvanePrivateConfig privateConfig,
        SignInPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        SignInProvider? provider = type switch
        {
            Type.Twitter => new SignInTwitter(requestDispatcher, config, privateConfig, platform),
            Type.Google => new SignInGoogle(privateConfig, platform.Google),
            _ => null,
        };
        if (provider is null)
        {
            TLog.Error("Sign in provider not supported: " + type);
            return null;
        }

        provider.Setup();
        return provider;
    }

    /// <summary>One-time preparation after construction.</summary>
    public virtual void Setup()
    {
    }

    /// <summary>
    /// Runs the provider's own sign-in and returns a credential of the backend. Ends cancelled when
    /// the player abandons it; fails when the provider refuses or cannot be reached.
    /// </summary>
    public abstract Task<AuthCredential> SignIn();

    /// <summary>Abandons a pending <see cref="SignIn"/>, whose task then ends cancelled; nothing outside a sign-in.</summary>
    public virtual void CancelSignIn()
    {
    }
}
