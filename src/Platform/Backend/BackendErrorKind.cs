namespace Orvane.Platform.Backend;

/// <summary>What kind of failure a backend call met; the SDK names errors by this kind.</summary>
public enum BackendErrorKind
{
    Network,
    Unauthenticated,
    PermissionDenied,
    NotFound,
    InvalidArgument,
    Conflict,
    TooLarge,
    Server,
}
