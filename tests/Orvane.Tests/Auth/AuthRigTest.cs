namespace Orvane.Tests.Auth;

using Orvane.Auth;
using Orvane.Tests.Core;

/// <summary>A test class over one <see cref="AuthRig"/> and the captured log and analytics, both fresh per test.</summary>
public abstract class AuthRigTest : IAsyncLifetime
{
    private protected CapturedSinks Sinks { get; } = new();

    private protected AuthRig Rig { get; private set; } = null!;

    private protected AuthControl Auth => Rig.Auth;

    public async ValueTask InitializeAsync() => Rig = await AuthRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }
}
