namespace Orvane.Testing.Http;

/// <summary>Reading a server-sent event stream in tests.</summary>
public static class ServerSentEvents
{
    /// <summary>The data line of the next event of <paramref name="eventType"/>; fails after 10 s or when the stream ends.</summary>
    public static async Task<string> ReadEventAsync(StreamReader reader, string eventType, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        string? type = null;
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("event: ", StringComparison.Ordinal))
                type = line["event: ".Length..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal) && type == eventType)
                return line["data: ".Length..];
        }

        throw new InvalidOperationException("The stream ended before a " + eventType + " event");
    }
}
