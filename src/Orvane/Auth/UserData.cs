namespace Orvane.Auth;

/// <summary>The signed-in user as the SDK sees it; a value, copied on assignment.</summary>
/// <param name="IsSignedIn">a backend user exists</param>
/// <param name="UserId">the backend user id; "" when signed out</param>
/// <param name="CreationTimestamp">creation time in Unix milliseconds; 0 when signed out</param>
/// <param name="SignInProviderType">the strongest linked credential; Undefined when signed out or anonymous</param>
/// <param name="IsAnonymous">the user is anonymous; true when signed out</param>
public readonly record struct UserData(bool IsSignedIn, string UserId, long CreationTimestamp, SignInProvider.Type SignInProviderType, bool IsAnonymous)
{
    public static UserData MakeNotSignedInData() => new(false, "", 0, SignInProvider.Type.Undefined, true);
}
