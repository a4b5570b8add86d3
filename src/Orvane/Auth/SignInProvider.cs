namespace Orvane.Auth;

/// <summary>The sign-in providers of the account; <see cref="Type"/> is also the provider of the signed-in user.</summary>
public partial class SignInProvider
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
}
