using System.Threading.Channels;
using Orvane.Platform.Auth;

namespace Orvane.Platform.Tests.Auth;

/// <summary>Records every state event of a client, in order, and waits for the next one with a time-out.</summary>
internal sealed class StateRecorder : IDisposable
{
    private readonly IAuthBackend _auth;
    private readonly Channel<AuthUser?> _events = Channel.CreateUnbounded<AuthUser?>();

    public List<AuthUser?> Seen { get; } = [];

    public StateRecorder(IAuthBackend auth)
    {
        _auth = auth;
        _auth.StateChanged += OnChanged;
    }

    public async Task<AuthUser?> NextAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        var user = await _events.Reader.ReadAsync(timeout.Token);
        Seen.Add(user);
        return user;
    }

    /// <summary>True when an event is waiting that has not been taken.</summary>
    public bool HasMore => _events.Reader.TryPeek(out _);

    private void OnChanged(object? sender, AuthStateChangedEventArgs e) => _events.Writer.TryWrite(e.User);

    public void Dispose() => _auth.StateChanged -= OnChanged;
}
