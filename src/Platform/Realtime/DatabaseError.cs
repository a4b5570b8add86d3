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

/// <summary>An error of the realtime database, as a listener or a failed operation receives it.</summary>
public sealed class DatabaseError(DatabaseErrorCode code, string? message, string? details = null)
{
    public DatabaseErrorCode Code { get; } = code;

    /// <summary>The readable text; may be missing.</summary>
    public string? Message { get; } = message;

    /// <summary>The server's own error code or other detail, when there is one.</summary>
    public string? Details { get; } = details;

    /// <summary>True for -4 (disconnected) and -24 (network error): the connection comes back on its own.</summary>
    public bool IsConnectionLoss => Code is DatabaseErrorCode.Disconnected or DatabaseErrorCode.NetworkError;

    public DatabaseException ToException(Exception? inner = null) => new(this, inner);

    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}

/// <summary>A failed realtime database operation; <see cref="Error"/> carries the code.</summary>
public sealed class DatabaseException(DatabaseError error, Exception? inner = null)
    : Exception(error.Message ?? error.Code.ToString(), inner)
{
    public DatabaseError Error { get; } = error;
    public DatabaseErrorCode Code => Error.Code;
}
