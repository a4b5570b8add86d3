namespace Orvane.Platform.Backend;

/// <summary>
/// Makes a stand-in fail as the real service would, in that service's own error shape, for tests
/// of the code that calls it. While set, calls of that stand-in throw the failure and new listeners
/// receive it; what else a failure means (which listeners it ends) is the stand-in's own rule.
/// </summary>
public class FailureSwitch<TFailure>
    where TFailure : class
{
    private readonly Func<TFailure, Exception> _toException;
    private volatile TFailure? _failure;

    /// <param name="toException">A fresh exception for each failing call.</param>
    public FailureSwitch(Func<TFailure, Exception> toException) => _toException = toException;

    public bool IsSet => _failure is not null;

    /// <summary>The failure set now, or null.</summary>
    public TFailure? Failure => _failure;

    public void Set(TFailure failure) => _failure = failure ?? throw new ArgumentNullException(nameof(failure));

    public void Clear() => _failure = null;

    public void ThrowIfSet()
    {
        if (_failure is { } failure)
            throw _toException(failure);
    }
}
