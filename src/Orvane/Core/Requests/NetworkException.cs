namespace Orvane.Core.Requests;

using System.Text;

/// <summary>No usable answer: no connection, a time-out, or a failure while receiving the data. Retried by <see cref="RequestDispatcher.Execute"/>.</summary>
public class NetworkException : Exception
{
    public NetworkException()
    {
    }

    public NetworkException(string message)
        : base(message)
    {
    }

    public NetworkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// What a failed HTTP exchange reads as for callers: no connection, the caller's time-out, a
    /// broken transfer or an undecodable answer; null for any other exception, which is not the
    /// network's doing.
    /// </summary>
    internal static NetworkException? FromFailedExchange(Exception e, CancellationToken timeout) => e switch
    {
        HttpRequestException http => new NetworkException("No connection: " + http.HttpRequestError, e),
        OperationCanceledException when timeout.IsCancellationRequested => new NetworkException("The request timed out", e),
        IOException => new NetworkException("The answer could not be received", e),
        DecoderFallbackException => Undecodable(e),
        _ => null,
    };

    internal static NetworkException Undecodable(Exception e) => new("The answer could not be decoded", e);
}
