/*
 * Bundles the HTTP client, id tokens and realtime database with which a test acts as one user;
 * several instances with the same uid stand for that user's several devices.
 */
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests.Realtime;

/// <summary>A client database of one user on the test server.</summary>
internal sealed class Device : IDisposable
{
    private readonly BackendHttp _http;

    public Device(TestServer server, string uid, string instance = "main", bool firstTokenExpired = false)
    {
        _http = new BackendHttp(server.BaseAddress);
        Tokens = new ServerIdTokens(server, uid, firstTokenExpired);
        Database = new HttpRealtimeDatabase(_http, Tokens, instance);
    }

    public ServerIdTokens Tokens { get; }
    public HttpRealtimeDatabase Database { get; }

    public IDatabaseReference Ref(string path) => Database.GetReference(path);

    public void Dispose()
    {
        // The database goes first because it works over the HTTP client.
        Database.Dispose();
        _http.Dispose();
    }
}
