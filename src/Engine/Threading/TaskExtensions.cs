using Engine.Logging;

namespace Engine.Threading;

/// <summary>Helpers for tasks that nobody awaits.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Observes a fire-and-forget task: when it faults, the exception is logged as an engine
    /// exception entry on the main thread (through the <see cref="MainThreadContext"/> current at
    /// the call); a cancelled task is ignored. Called off the main thread with no engine context,
    /// the fault goes to <paramref name="fallbackLog"/> when given, else to standard error.
    /// </summary>
    public static void Forget(this Task task, EngineLog? fallbackLog = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully)
            return;
        var context = SynchronizationContext.Current as MainThreadContext;
        task.ContinueWith(static (t, s) =>
        {
            var (context, fallback) = ((MainThreadContext?, EngineLog?))s!;
            var error = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (context is not null)
                context.Post(static e => ((MainThreadContext)((object[])e!)[0]).Log.LogException((Exception)((object[])e!)[1]), new object[] { context, error });
            else if (fallback is not null)
                fallback.LogException(error);
            else
                Console.Error.WriteLine($"[Exception] {error}");
        }, (context, fallbackLog), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
