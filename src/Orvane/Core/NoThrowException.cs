namespace Orvane.Core;

/// <summary>
/// An exception that is never thrown: it carries a stack trace captured elsewhere (a logged
/// engine exception, the call stack of an unexpected state) so that crash reporting receives it
/// like any other report.
/// </summary>
public sealed class NoThrowException(string message, string stackTrace) : Exception(message)
{
    private readonly string _oldStackTrace = stackTrace;

    public override string StackTrace => _oldStackTrace;
}
