namespace Orvane.Platform.Auth;

/// <summary>The user at the moment of the change; null when nobody is signed in.</summary>
public sealed class AuthStateChangedEventArgs(AuthUser? user) : EventArgs
{
    public AuthUser? User { get; } = user;
}
