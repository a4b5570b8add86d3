namespace Orvane.Tests.Startup;

using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Realtime;
using static Orvane.Loading.LoadingController;

/// <summary>A start-up whose first database snapshot does not come.</summary>
public sealed class StartupSnapshotTests : StartupRigTest
{
    [Fact]
    public async Task A_first_snapshot_that_never_comes_ends_in_the_no_connection_alert_and_Retry_completes_the_start_up()
    {
        await ToGameAsync();
        Rig.Close();

        // the relaunch signs in from the stored session, but its database stays offline: no snapshot comes
        var phoneClock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        HttpRealtimeDatabase? main = null;
        Rig.Launch(platform => (main = (HttpRealtimeDatabase)platform.MainDatabase).GoOffline(), phoneClock);
        var noConnection = Rig.Sdk.ResolveOverlayController().NoConnectionController;
        // the phone's clock stands still until the start-up waits for the snapshots, so no request before times out
        await Rig.StepUntilAsync(() => Sinks.Log.Count("Info Progress -> 11: DatabaseSnapshot") == 2);
        await Rig.StepUntilAsync(() =>
        {
            phoneClock.Advance(TimeSpan.FromSeconds(1));
            return noConnection.IsAlertOpen();
        });
        Assert.False(Rig.InGameScene);
        Assert.Equal(1, Sinks.Log.Count("Info Progress -> 12: Referrals"));

        main!.GoOnline();
        Rig.Host.Step(30);
        Tap("no_connection_popup.retry");
        Rig.Host.Step();
        // the retry goes out after its pause, then the snapshots come
        phoneClock.Advance(TimeSpan.FromSeconds(3));
        await Rig.StepUntilAsync(() => Rig.InGameScene);
    }
}
