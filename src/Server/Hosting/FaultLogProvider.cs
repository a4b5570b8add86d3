namespace Orvane.Server.Hosting;

/// <summary>
/// Hands errors that services log with an exception (a failed background job, a failing host
/// service) to the <see cref="FaultLog"/>: the logger's category and the message template, not
/// its values, with the exception's type and stack trace. Everything else is not logged.
/// </summary>
public sealed class FaultLogProvider(FaultLog faults) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new FaultLogger(faults, categoryName);

    public void Dispose()
    {
    }

    private sealed class FaultLogger(FaultLog faults, string category) : ILogger
    {
        private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";
        private const string HostStartFailed = "Hosting failed to start";

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel) || exception is null)
                return;
            var template = state is IReadOnlyList<KeyValuePair<string, object?>> values
                ? values.FirstOrDefault(v => v.Key == "{OriginalFormat}").Value as string
                : null;
            // a host that fails to start throws to whoever started it, which reports it its own way
            if (category == HostCategory && template == HostStartFailed)
                return;
            faults.Write(category + (template is null ? "" : " (" + template + ")"), exception);
        }
    }
}
