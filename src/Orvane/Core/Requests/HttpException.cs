namespace Orvane.Core.Requests;

using System.Globalization;

/// <summary>
/// The server answered with a status the caller does not accept ("Status code: " and the status,
/// then the method and path asked for). Never retried.
/// </summary>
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

    /// <summary>
    /// The refusal of <paramref name="address"/> with <paramref name="status"/>: "Status code: 404
    /// (GET /v0/profile)". The query is left out: it may carry a token, an invoice or a withdrawal
    /// link, and the message is shown to the player and sent with crash reports.
    /// </summary>
    public static HttpException ForStatus(long status, string method, Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new HttpException(string.Format(CultureInfo.InvariantCulture, "Status code: {0} ({1} {2})", status, method, address.AbsolutePath));
    }
}
