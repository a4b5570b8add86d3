namespace Orvane.Core;

/// <summary>
/// The registry of running work behind the busy indicator. An item counts only once its delay
/// has passed, so short work never flashes the indicator. Main thread only.
/// </summary>
public sealed class WorksInProgress
{
    private readonly List<RunningWork> _runningWorks = [];

    /// <summary>Items registered and not yet ended, in registration order.</summary>
    public IReadOnlyList<RunningWork> RunningWorks => _runningWorks;

    /// <summary>
    /// Registers an item that counts from now plus <paramref name="showIndicatorDelay"/> whole
    /// seconds (0 counts at once). The same id may be registered more than once.
    /// </summary>
    public void OnWorkStart(
        string workId,
        string workLabel,
        int showIndicatorDelay = 1,
        bool blockInput = false,
        DateTime? estimatedCompleteDate = null)
    {
        var now = TimeUtility.TimeNow();
        // The silent delay (int.MaxValue seconds) lies beyond the calendar: such an item never counts.
        var affection = showIndicatorDelay >= (DateTime.MaxValue - now).TotalSeconds
            ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)
            : now.AddSeconds(showIndicatorDelay);
        _runningWorks.Add(new RunningWork(workId, affection, blockInput, workLabel ?? string.Empty, estimatedCompleteDate));
    }

    /// <summary>Removes every item with this id (ordinal); an unknown id is ignored.</summary>
    public void OnWorkEnd(string workId) =>
        _runningWorks.RemoveAll(work => string.Equals(work.WorkId, workId, StringComparison.Ordinal));

    // asked every frame: a loop, where a lambda over now would be a new closure and delegate each time
    public bool ShowIndicator(DateTime now)
    {
        foreach (var work in _runningWorks)
        {
            if (work.CountsAt(now))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The label of the first counting item in registration order; null when none counts.</summary>
    public string? WorkLabel(DateTime now)
    {
        foreach (var work in _runningWorks)
        {
            if (work.CountsAt(now))
            {
                return work.MakeWorkLabel(now);
            }
        }

        return null;
    }

    public bool BlockInput(DateTime now)
    {
        foreach (var work in _runningWorks)
        {
            if (work.BlockInput && work.CountsAt(now))
            {
                return true;
            }
        }

        return false;
    }
}
