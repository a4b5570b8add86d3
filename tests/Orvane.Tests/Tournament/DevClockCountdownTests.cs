namespace Orvane.Tests.Tournament;

using System.Text.RegularExpressions;
using Orvane.Platform.Clock;
using Orvane.Testing.Payouts;
using Orvane.Tests.Startup;

/// <summary>The app's clock follows the local server's dev clock: a move reaches the draw's countdown.</summary>
public sealed class DevClockCountdownTests : StartupRigTest
{
    [Fact]
    public async Task The_servers_clock_moved_a_day_reaches_the_draw_countdown_within_a_second()
    {
        var ct = TestContext.Current.CancellationToken;
        // two-day draws, so that a day later the same draw still runs
        await ToSignInPanelAsync(new Dictionary<string, string?> { ["Draws:EventLengthMinutes"] = "2880" });
        await Rig.Server.RunJobsAsync(ct);
        Tap("sign_in_panel.skip");
        var countdown = Rig.Sdk.CloudTournament.TimeRemaining;
        await Rig.StepUntilAsync(() => Rig.InGameScene && countdown.Value.StartsWith("1d ", StringComparison.Ordinal));
        var clock = Assert.IsType<ServerClock>(Rig.Platform.Time);
        var moved = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        clock.OffsetChanged += offset =>
        {
            if (offset > TimeSpan.FromHours(23))
                moved.TrySetResult();
        };

        await Rig.Server.AdvanceClockAsync(TimeSpan.FromDays(1).TotalSeconds, ct);
        // the move is announced over the device channel; from its arrival, the countdown's next tick
        // shows it: a second of frames, and one more, as 1/60 s frames add up to a whole second only
        // on the 61st
        await moved.Task.WaitAsync(TimeSpan.FromSeconds(30), ct);
        const string dayLess = @"^(2[0-3]|1\d)h( \d+m)?$";
        for (var frames = 0; frames < 61 && !Regex.IsMatch(countdown.Value, dayLess); frames++)
            Rig.Host.Step();

        Assert.Matches(dayLess, countdown.Value);
        Assert.InRange(Orvane.Core.TimeUtility.TimeNow() - DateTime.UtcNow, TimeSpan.FromHours(23), TimeSpan.FromHours(25));
    }
}
