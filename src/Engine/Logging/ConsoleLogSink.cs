namespace Engine.Logging;

/// <summary>Writes entries to standard error (warnings and worse) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message, string stackTrace)
    {
        var writer = type is LogType.Log ? Console.Out : Console.Error;
        writer.WriteLine($"[{type}] {message}");
        if (stackTrace.Length > 0)
            writer.WriteLine(stackTrace);
    }
}
