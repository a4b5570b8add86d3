namespace Orvane.Platform.Auth;

/// <summary>The operations a failure can be aimed at (<see cref="HttpAuthBackend.FailNextWith"/>).</summary>
public enum AuthOperation
{
    SignInAnonymously,
    CreateUserWithEmail,
    SignInWithEmail,
    SignInWithCredential,
    LinkWithCredential,
    Reauthenticate,
    DeleteUser,
    GetIdToken,
}
