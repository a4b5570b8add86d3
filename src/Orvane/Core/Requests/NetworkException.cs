namespace Orvane.Core.Requests;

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
}
