namespace Orvane.Tests.Tournament;

using Orvane.Tests.Core;

/// <summary>A test class over one <see cref="DrawRig"/> and the captured log and analytics, both fresh per test.</summary>
public abstract class DrawRigTest : IAsyncLifetime
{
    private protected CapturedSinks Sinks { get; } = new();

    private protected DrawRig Rig { get; private set; } = null!;

    private protected static CancellationToken Ct => TestContext.Current.CancellationToken;

    public virtual async ValueTask InitializeAsync() => Rig = await DrawRig.StartAsync();

    public virtual async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }
}
