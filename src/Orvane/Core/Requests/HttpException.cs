namespace Orvane.Core.Requests;

/// <summary>The server answered with a status the caller does not accept ("Status code: " and the status). Never retried.</summary>
public class HttpException : Exception
{
    public HttpException()
    {
    }

    public HttpException(string message)
        : base(message)
    {
    }

    public HttpException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
