namespace Orvane.Platform.Realtime;

/// <summary>The numeric codes of realtime database errors, as the hosted database numbers them.</summary>
public enum DatabaseErrorCode
{
    DataStale = -1,
    OperationFailed = -2,
    PermissionDenied = -3,
    Disconnected = -4,
    ExpiredToken = -6,
    InvalidToken = -7,
    MaxRetries = -8,
    OverriddenBySet = -9,
    Unavailable = -10,
    UserCodeException = -11,
    NetworkError = -24,
    WriteCanceled = -25,
    UnknownError = -999,
}
