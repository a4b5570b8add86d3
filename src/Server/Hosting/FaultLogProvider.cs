namespace Orvane.Server.Hosting;

/// <summary>
/// Hands errors that the server's own services log with an exception (a failed background job)
/// to the <see cref="FaultLog"/>: the logger's category and the message template, not its values,
/// with the exception's type and stack trace. The framework's own error logs are left out: what
/// they report either reaches the fault log through its middleware already or is thrown to the
/// caller (a server that cannot start), which reports it once itself.
/// </summary>
public sealed class FaultLogProvider(FaultLog faults) : ILoggerProvider
{
    private const string OwnCategories = "Orvane.";

    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith(OwnCategories, StringComparison.Ordinal) ? new FaultLogger(faults, categoryName) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose()
    {
    }

    private sealed class FaultLogger(FaultLog faults, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel) || exception is null)
                return;
            var template = state is IReadOnlyList<KeyValuePair<string, object?>> values
                ? values.FirstOrDefault(v => v.Key == "{OriginalFormat}").Value as string
                : null;
            faults.Write(category + (template is null ? "" : " (" + template + ")"), exception);
        }
    }
}
