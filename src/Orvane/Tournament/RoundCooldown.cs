namespace Orvane.Tournament;

using System.Globalization;
using Orvane.Core;
using Orvane.Localization;

/// <summary>
/// The one wait for a server's round cooldown: an input-blocking work item that shows at once and
/// counts down its seconds, ended when the wait ends in any way. Seconds are taken as 0 to 300; a
/// value that is not a finite number counts as 0.
/// </summary>
public static class RoundCooldown
{
    public const string LabelKey = "round.generating_new_round";
    public const float MaxSeconds = 300f;

    public static float Clamp(float seconds) => float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, MaxSeconds) : 0f;

    public static async Task Wait(WorksInProgress worksInProgress, float cooldownSeconds)
    {
        ArgumentNullException.ThrowIfNull(worksInProgress);
        var seconds = Clamp(cooldownSeconds);
        TLog.Info(string.Format(CultureInfo.InvariantCulture, "New round cooldown {0}", cooldownSeconds));
        var workId = Guid.NewGuid().ToString();
        worksInProgress.OnWorkStart(workId, OrvaneStrings.Main.ForKey(LabelKey), 0, blockInput: true, TimeUtility.TimeNow().AddSeconds(seconds));
        try
        {
            await Task.Delay(TimeSpan.FromMilliseconds((int)(seconds * 1000)), TimeUtility.Clock);
        }
        finally
        {
            worksInProgress.OnWorkEnd(workId);
        }
    }
}
