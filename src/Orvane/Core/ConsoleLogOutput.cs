namespace Orvane.Core;

/// <summary>The default log sink: information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogOutput : ILogOutput
{
    public static ConsoleLogOutput Instance { get; } = new();

    public void Info(string tag, string text) => Console.Out.WriteLine($"{tag} {text}");

    public void Warning(string tag, string text) => Console.Error.WriteLine($"{tag} Warning: {text}");

    public void Error(string tag, string text) => Console.Error.WriteLine($"{tag} Error: {text}");
}
