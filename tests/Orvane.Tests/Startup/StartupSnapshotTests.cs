namespace Orvane.Tests.Startup;

using Microsoft.Extensions.Time.Testing;
using Orvane.Localization;
using Orvane.Platform.Realtime;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using static Orvane.Loading.LoadingController;

/// <summary>A start-up whose first database snapshot does not come.</summary>
public sealed class StartupSnapshotTests : IAsyncDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly DesktopPhone _phone = new();
    private StartupRig? _rig;

    public async ValueTask DisposeAsync()
    {
        if (_rig is not null)
            await _rig.DisposeAsync();
        _phone.Dispose();
        _sinks.Dispose();
    }

    [Fact]
    public async Task A_first_snapshot_that_never_comes_ends_in_the_no_connection_alert_and_Retry_completes_the_start_up()
    {
        _rig = await StartupRig.StartAsync();
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.Privacy);
        _rig.Host.OnMainThread(() => _rig.Controller.PrivacyController.OnAgreeClick());
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == PanelType.SignIn);
        _rig.Host.OnMainThread(() => _rig.Controller.SignInController.OnSignInAnonymousClick());
        await _rig.StepUntilAsync(() => _rig.InGameScene);
        _rig.Close();

        // the relaunch signs in from the stored session, but its database stays offline: no snapshot comes
        var phoneClock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        HttpRealtimeDatabase? main = null;
        _rig.Launch(platform => (main = (HttpRealtimeDatabase)platform.MainDatabase).GoOffline(), phoneClock);
        var noConnection = _rig.Sdk.ResolveOverlayController().NoConnectionController;
        // the phone's clock stands still until the start-up waits for the snapshots, so no request before times out
        await _rig.StepUntilAsync(() => _sinks.Log.Count("Info Progress -> 11: DatabaseSnapshot") == 2);
        await _rig.StepUntilAsync(() =>
        {
            phoneClock.Advance(TimeSpan.FromSeconds(1));
            return noConnection.IsAlertOpen();
        });
        Assert.False(_rig.InGameScene);
        Assert.Equal(1, _sinks.Log.Count("Info Progress -> 12: Referrals"));

        main!.GoOnline();
        _rig.Host.Step(30);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("no_connection_popup.retry")));
        _rig.Host.Step();
        // the retry goes out after its pause, then the snapshots come
        phoneClock.Advance(TimeSpan.FromSeconds(3));
        await _rig.StepUntilAsync(() => _rig.InGameScene);
    }
}
