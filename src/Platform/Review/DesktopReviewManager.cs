using System.Text.Json;
using Orvane.Platform.Desktop;
using Orvane.Platform.Backend;

namespace Orvane.Platform.Review;

/// <summary>
/// The store's in-app review service on the desktop phone. Asking for a flow and launching it are
/// recorded, one line each, in <see cref="FileName"/> in the app's data folder; a launch shows the
/// store's prompt as a toast in the window. <see cref="Failures"/> makes the store unavailable
/// (the request fails, as on a device without the store's review service). Main thread only.
/// </summary>
public sealed class DesktopReviewManager
{
    public const string FileName = "store-review.jsonl";
    public const string PromptTitle = "Enjoying the game?";
    public const string PromptBody = "Rate it in the store (stand-in review prompt)";

    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Func<StandInToasts?> _toasts;

    /// <param name="toasts">Where the prompt shows; none on a headless device.</param>
    public DesktopReviewManager(string dataFolder, TimeProvider? time = null, Func<StandInToasts?>? toasts = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        _time = time ?? TimeProvider.System;
        _toasts = toasts ?? (() => null);
    }

    public FailureSwitch Failures { get; } = new();

    /// <summary>How many prompts were shown in this run.</summary>
    public int PromptsShown { get; private set; }

    /// <summary>Asks the store for a review flow. Completes at once; fails while <see cref="Failures"/> is set.</summary>
    public Task<ReviewInfo> RequestReviewFlowAsync()
    {
        if (Failures.Current is { } failure)
        {
            Record("request_failed", "");
            return Task.FromException<ReviewInfo>(failure);
        }
        var info = new ReviewInfo(Guid.NewGuid().ToString("N"));
        Record("requested", info.FlowId);
        return Task.FromResult(info);
    }

    /// <summary>Shows the store's prompt for a flow this manager handed out.</summary>
    public Task LaunchReviewFlowAsync(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Record("launched", info.FlowId);
        PromptsShown++;
        _toasts()?.Show("Store", PromptTitle, PromptBody);
        return Task.CompletedTask;
    }

    /// <summary>The recorded lines, oldest first: what happened ("requested", "launched", "request_failed") and when.</summary>
    public IReadOnlyList<(string What, DateTimeOffset At)> History()
    {
        if (!File.Exists(_path))
            return [];
        return [.. File.ReadAllLines(_path).Select(Read).OfType<Line>().Select(l => (l.What, l.At))];
    }

    // a line cut short by a crash is skipped; the lines before it stay readable
    private static Line? Read(string line)
    {
        try
        {
            return line.Length == 0 ? null : JsonSerializer.Deserialize<Line>(line);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void Record(string what, string flowId)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        File.AppendAllText(_path, JsonSerializer.Serialize(new Line(what, flowId, _time.GetUtcNow())) + "\n");
    }

    private sealed record Line(string What, string FlowId, DateTimeOffset At);
}
