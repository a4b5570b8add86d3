namespace Orvane.Server;

/// <summary>How a local server instance is started.</summary>
public sealed record ServerOptions
{
    /// <summary>Folder that holds the SQLite file, the generated keys and the stored files. Created if missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Lifetime of an issued ID token.</summary>
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBodyBytes { get; init; } = 1024 * 1024;

    /// <summary>The clock every rule of the server reads. Tests pass a fake one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Extra configuration values (same keys as appsettings), applied last.</summary>
    public IDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>
    /// Whether the server's host takes the process's stop signals (Ctrl+C, SIGTERM) and stops the
    /// server on them, as a server on its own does. A server inside another program's process
    /// leaves them to that program: it ends with the program.
    /// </summary>
    public bool TakesStopSignals { get; init; } = true;

    /// <summary>
    /// Wraps the handler of the server's calls to services on its own host (a Lightning address's
    /// pay request, an LNURL-withdraw). Tests pass one that holds a call at a point they choose.
    /// </summary>
    public Func<HttpMessageHandler, HttpMessageHandler>? OwnCallsHandler { get; init; }
}
