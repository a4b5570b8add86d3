using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;
using Orvane.Server.Security;
using Orvane.Testing.Server;

namespace Orvane.Platform.Tests.Realtime;

/// <summary>One local server for a test class; each test uses its own uids so tests stay apart.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// ID tokens for one uid, signed by the running server, as the sign-in layer hands them out: the
/// current token is kept until a refresh is forced.
/// </summary>
internal sealed class UserTokens(TestServer server, string uid, bool firstOneExpired = false) : IIdTokenSource
{
    private readonly object _gate = new();
    private string? _current;
    private int _forced;

    public string Uid => uid;
    public int ForcedRefreshes => Volatile.Read(ref _forced);

    public Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        lock (_gate)
        {
            if (forceRefresh)
                _forced++;
            if (_current is null || forceRefresh)
            {
                var expired = firstOneExpired && _forced == 0;
                var tokens = server.Server.Services.GetRequiredService<IdTokens>();
                _current = tokens.Issue(uid, expired ? TimeSpan.FromMinutes(-1) : TimeSpan.FromHours(1));
            }

            return Task.FromResult(_current);
        }
    }
}

/// <summary>A client database of one user on the test server.</summary>
internal sealed class Device : IDisposable
{
    private readonly BackendHttp _http;

    public Device(TestServer server, string uid, string instance = "main", bool firstTokenExpired = false)
    {
        _http = new BackendHttp(server.BaseAddress);
        Tokens = new UserTokens(server, uid, firstTokenExpired);
        Database = new HttpRealtimeDatabase(_http, Tokens, instance);
    }

    public UserTokens Tokens { get; }
    public HttpRealtimeDatabase Database { get; }

    public IDatabaseReference Ref(string path) => Database.GetReference(path);

    public void Dispose()
    {
        Database.Dispose();
        _http.Dispose();
    }
}

/// <summary>Records what a listener receives, in order; every wait has a time-out.</summary>
internal sealed class Recorder
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    private readonly Channel<object> _events = Channel.CreateUnbounded<object>();

    public void OnValue(DataSnapshot snapshot) => _events.Writer.TryWrite(snapshot);

    public void OnError(DatabaseError error) => _events.Writer.TryWrite(error);

    public IDisposable Listen(IDatabaseReference reference) => reference.Listen(OnValue, OnError);

    public async Task<object> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            return await _events.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("No listener event within " + Timeout);
        }
    }

    public async Task<DataSnapshot> NextValueAsync() => Assert.IsType<DataSnapshot>(await NextAsync());

    public async Task<DatabaseError> NextErrorAsync() => Assert.IsType<DatabaseError>(await NextAsync());

    /// <summary>Skips values until one matches (the first snapshot may arrive before or after a write's echo).</summary>
    public async Task<DataSnapshot> ValueWhereAsync(Func<DataSnapshot, bool> match)
    {
        while (true)
        {
            var snapshot = await NextValueAsync();
            if (match(snapshot))
                return snapshot;
        }
    }

    public bool HasPending => _events.Reader.TryPeek(out _);
}
