namespace Orvane.Platform.Realtime;

/// <summary>A failed realtime database operation; <see cref="Error"/> carries the code.</summary>
public sealed class DatabaseException(DatabaseError error, Exception? inner = null)
    : Exception(error.Message ?? error.Code.ToString(), inner)
{
    public DatabaseError Error { get; } = error;
    public DatabaseErrorCode Code => Error.Code;
}
