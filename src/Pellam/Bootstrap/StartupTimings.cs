using System.Globalization;

namespace Pellam.Bootstrap;

/// <summary>
/// Where a cold start spends its time, each moment measured from the process's start of work:
/// the window open, the app's own server answering (it starts beside the window and the SDK),
/// the engine ready, the entry object built, the wait for the server over, the first frame drawn.
/// </summary>
public sealed class StartupTimings
{
    public const string LinePrefix = "Cold start:";

    public TimeSpan Window { get; set; }

    /// <summary>When the app's own server answered; zero when the app plays against a running one.</summary>
    public TimeSpan ServerAnswering { get; set; }

    public TimeSpan Engine { get; set; }
    public TimeSpan Sdk { get; set; }

    /// <summary>When the game's scene could start: the server (own or running) ready for it.</summary>
    public TimeSpan ServerWaited { get; set; }

    public TimeSpan FirstFrame { get; set; }

    /// <summary>One line: the first frame's moment, then each step's moment or share.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} first frame after {1:0} ms (window open {2:0} ms, server answering {3:0} ms, engine ready at {4:0} ms, SDK built in {5:0} ms, server waited for at {6:0} ms, first frame drawn in {7:0} ms)",
        LinePrefix, FirstFrame.TotalMilliseconds, Window.TotalMilliseconds, ServerAnswering.TotalMilliseconds, Engine.TotalMilliseconds,
        (Sdk - Engine).TotalMilliseconds, ServerWaited.TotalMilliseconds, (FirstFrame - ServerWaited).TotalMilliseconds);
}
