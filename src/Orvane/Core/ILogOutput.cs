namespace Orvane.Core;

/// <summary>Where <see cref="TLog"/> lines go: the engine's log, or the console until one is set.</summary>
public interface ILogOutput
{
    void Info(string tag, string text);

    void Warning(string tag, string text);

    void Error(string tag, string text);
}
