namespace Orvane.Server.Tests;

/// <summary>
/// Sends a request whose body is over the server's limit so that the answer can always be read.
/// The server answers 413 as soon as it sees the declared length and closes the connection; a
/// client still writing the body then gets a broken pipe instead of the answer. Asking with
/// <c>Expect: 100-continue</c> lets the server refuse before a byte of the body is sent.
/// </summary>
internal static class OversizedRequest
{
    public static async Task<HttpResponseMessage> SendAsync(Uri baseAddress, HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var handler = new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(30) };
        using var client = new HttpClient(handler) { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        request.Headers.ExpectContinue = true;
        var answer = await client.SendAsync(request, cancellationToken);
        // Read the body now: it must outlive the client that fetched it.
        await answer.Content.LoadIntoBufferAsync(cancellationToken);
        return answer;
    }
}
