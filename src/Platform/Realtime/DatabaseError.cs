namespace Orvane.Platform.Realtime;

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
