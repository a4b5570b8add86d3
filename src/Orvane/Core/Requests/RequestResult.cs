namespace Orvane.Core.Requests;

/// <summary>Nested in the dispatcher so that callers read <c>RequestDispatcher.RequestResult</c>.</summary>
public sealed partial class RequestDispatcher
{
    /// <summary>An answer: the HTTP status and the body decoded as text.</summary>
    public readonly record struct RequestResult(long ResponseCode, string DownloadedText);
}
