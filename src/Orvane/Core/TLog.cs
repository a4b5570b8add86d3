namespace Orvane.Core;

using System.Globalization;
using System.Runtime.CompilerServices;

/// <summary>
/// The one logger of the SDK and the hosted game. A call site reads <c>TLog.Info(text)</c>; the
/// compiler fills in the calling member, file and line. Never pass tokens, codes, passphrases
/// or withdrawal links in a message.
/// </summary>
public static class TLog
{
    public const string LogTag = "[VANTOR]";

    /// <summary>Where lines go: the log output of the ambient context (<see cref="OrvaneContext.Log"/>).</summary>
    public static ILogOutput Output => OrvaneContext.Current.Log;

    /// <summary>Writes nothing and formats nothing, so debug lines may stay in hot paths.</summary>
    public static void Debug(
        string? msg,
        [CallerMemberName] string? memberName = "",
        [CallerFilePath] string? filePath = "",
        [CallerLineNumber] int lineNumber = 0)
    {
    }

    public static void Info(
        string? msg,
        [CallerMemberName] string? memberName = "",
        [CallerFilePath] string? filePath = "",
        [CallerLineNumber] int lineNumber = 0) =>
        Log(LogType.Info, Format(msg, memberName, filePath, lineNumber));

    public static void Warning(
        string? msg,
        [CallerMemberName] string? memberName = "",
        [CallerFilePath] string? filePath = "",
        [CallerLineNumber] int lineNumber = 0) =>
        Log(LogType.Warning, Format(msg, memberName, filePath, lineNumber));

    public static void Error(
        string? msg,
        [CallerMemberName] string? memberName = "",
        [CallerFilePath] string? filePath = "",
        [CallerLineNumber] int lineNumber = 0) =>
        Log(LogType.Error, Format(msg, memberName, filePath, lineNumber));

    /// <summary>"{file}({line}), {member}: {message}", the file without its folders.</summary>
    public static string Format(string? msg, string? memberName, string? filePath, int lineNumber) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0}({1}), {2}: {3}",
            FileName(filePath),
            lineNumber,
            memberName ?? string.Empty,
            msg ?? string.Empty);

    /// <summary>Hands <paramref name="logMsg"/> to the output at <paramref name="type"/> with the tag.</summary>
    public static void Log(LogType type, string? logMsg)
    {
        var output = Output;
        var text = logMsg ?? string.Empty;
        switch (type)
        {
            case LogType.Warning:
                output.Warning(LogTag, text);
                break;
            case LogType.Error:
                output.Error(LogTag, text);
                break;
            case LogType.Info:
            default:
                output.Info(LogTag, text);
                break;
        }
    }

    // Built on one machine, read on another: split on both separators whatever the running OS.
    private static string FileName(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return string.Empty;
        }

        var cut = filePath.LastIndexOfAny(['/', '\\']);
        return cut < 0 ? filePath : filePath[(cut + 1)..];
    }
}
