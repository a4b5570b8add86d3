namespace Orvane.Tests.Tournament;

using Orvane.Loading;
using Orvane.Localization;
using Orvane.Platform.Clock;
using Orvane.Testing.Payouts;
using Orvane.Tests.Core;
using Orvane.Tests.Native;
using Orvane.Tests.Startup;

/// <summary>The app's clock follows the local server's dev clock: a move reaches the draw's countdown.</summary>
public sealed class DevClockCountdownTests : IAsyncDisposable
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
    public async Task The_servers_clock_moved_a_day_reaches_the_draw_countdown_within_a_second()
    {
        var ct = TestContext.Current.CancellationToken;
        // two-day draws, so that a day later the same draw still runs
        _rig = await StartupRig.StartAsync(new Dictionary<string, string?> { ["Draws:EventLengthMinutes"] = "2880" });
        await _rig.Server.RunJobsAsync(ct);
        _rig.Launch();
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == LoadingController.PanelType.Privacy);
        _rig.Host.Step(2);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("privacy_panel.agree")));
        await _rig.StepUntilAsync(() => _rig.Controller.CurrentPanel == LoadingController.PanelType.SignIn);
        _rig.Host.Step(2);
        _rig.Host.Tap(_rig.Host.FindButtonLabelled(OrvaneStrings.Main.ForKey("sign_in_panel.skip")));
        var countdown = _rig.Sdk.CloudTournament.TimeRemaining;
        await _rig.StepUntilAsync(() => _rig.InGameScene && countdown.Value.StartsWith("1d ", StringComparison.Ordinal));
        var clock = Assert.IsType<ServerClock>(_rig.Platform.Time);
        var moved = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        clock.OffsetChanged += offset =>
        {
            if (offset > TimeSpan.FromHours(23))
                moved.TrySetResult();
        };

        await _rig.Server.AdvanceClockAsync(TimeSpan.FromDays(1).TotalSeconds, ct);
        // the move is announced over the device channel; from its arrival, one second of frames
        await moved.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        _rig.Host.StepSeconds(1f);

        Assert.Matches(@"^(2[0-3]|1\d)h( \d+m)?$", countdown.Value);
        Assert.InRange(Orvane.Core.TimeUtility.TimeNow() - DateTime.UtcNow, TimeSpan.FromHours(23), TimeSpan.FromHours(25));
    }
}
