namespace Orvane.Tests.Prizes;

using Orvane.Tests.Core;

/// <summary>A test class over one signed-in <see cref="PrizesRig"/>, a registered desktop phone and the captured log and analytics, all fresh per test.</summary>
public abstract class PrizesRigTest : IAsyncLifetime
{
    private readonly Native.DesktopPhone _phone = new();

    private protected CapturedSinks Sinks { get; } = new();

    private protected PrizesRig Rig { get; private set; } = null!;

    private protected static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync() => Rig = await PrizesRig.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
        _phone.Dispose();
        Sinks.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The value an observable delivers on subscribing.</summary>
    private protected static bool Latest(global::Orvane.Reactive.IObservable<bool> flag)
    {
        var value = false;
        using (flag.Subscribe(v => value = v))
        {
        }

        return value;
    }
}
