/*
 * Signals that an upload passed its byte limit; FileStore throws it mid-stream.
 */
namespace Orvane.Server.Files;

public sealed class ObjectTooLargeException(long maxBytes) : Exception($"The object is larger than {maxBytes} bytes")
{
    public long MaxBytes { get; } = maxBytes;
}
