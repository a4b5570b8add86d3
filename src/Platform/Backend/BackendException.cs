namespace Orvane.Platform.Backend;

/// <summary>
/// A failed call to the hosted backend's stand-in: the server's error code and message, the
/// HTTP status (0 when no answer arrived) and the kind.
/// </summary>
public class BackendException(BackendErrorKind kind, string code, string message, int status = 0, Exception? inner = null)
    : Exception(message, inner)
{
    public BackendErrorKind Kind { get; } = kind;
    public string Code { get; } = code;
    public int Status { get; } = status;
}
