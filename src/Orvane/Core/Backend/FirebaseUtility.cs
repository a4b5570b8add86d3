namespace Orvane.Core.Backend;

using Orvane.Platform.Backend;
using Orvane.Platform.Realtime;

/// <summary>
/// Turns a finished task of the hosted backend into a plain result with one log line, so callers
/// handle success and failure in one completion that is called exactly once, synchronously.
/// </summary>
public static class FirebaseUtility
{
    public static void HandleTask(Task task, string taskName, Action<CompletionResult> completion)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(completion);
        var (success, errorMsg) = Outcome(task, taskName);
        completion(new CompletionResult(success, errorMsg));
    }

    public static void HandleDataTask<T>(Task<T> task, string taskName, Action<CompletionDataResult<T>> completion)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(completion);
        var (success, errorMsg) = Outcome(task, taskName);
        // Only a task that has completed successfully is read: getting its result never blocks.
        completion(new CompletionDataResult<T>(success, success ? task.GetAwaiter().GetResult() : default, errorMsg));
    }

    /// <summary>
    /// The readable text of a task's failure: one part per leaf exception, joined by line breaks;
    /// a backend or database failure is prefixed with the name of its error code.
    /// </summary>
    public static string ParseExceptionMessage(AggregateException? taskException)
    {
        if (taskException is null)
        {
            return string.Empty;
        }

        return string.Join("\n", taskException.Flatten().InnerExceptions.Select(Part));
    }

    private static string Part(Exception leaf)
    {
        var codeName = leaf switch
        {
            BackendException backend => backend.Code,
            DatabaseException database => database.Code.ToString(),
            _ => string.Empty,
        };
        var message = leaf.Message ?? string.Empty;
        return string.IsNullOrEmpty(codeName) ? message : codeName + ": " + message;
    }

    private static (bool Success, string ErrorMsg) Outcome(Task task, string taskName)
    {
        if (task.IsCanceled)
        {
            var canceled = taskName + " Canceled";
            TLog.Warning(canceled);
            return (false, canceled);
        }

        if (task.IsFaulted)
        {
            var message = ParseExceptionMessage(task.Exception);
            TLog.Error(taskName + " encountered errors: " + message);
            return (false, message);
        }

        if (task.IsCompletedSuccessfully)
        {
            TLog.Info(taskName + " task complete");
            return (true, string.Empty);
        }

        // Not finished: the caller's mistake, answered without a line.
        return (false, string.Empty);
    }
}
