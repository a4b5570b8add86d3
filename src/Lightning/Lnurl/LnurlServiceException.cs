namespace Orvane.Lightning.Lnurl;

/// <summary>The service answered <c>{"status":"ERROR"}</c>; <see cref="Reason"/> is its text.</summary>
public sealed class LnurlServiceException(string reason) : Exception("The LNURL service refused: " + reason)
{
    public string Reason { get; } = reason;
}
