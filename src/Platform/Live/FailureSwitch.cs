using Orvane.Platform.Backend;

namespace Orvane.Platform.Live;

/// <summary>
/// Makes a stand-in fail as the real service would (no network, permission denied, an error
/// code), for tests of the code that calls it. While set, every call and every new listener of
/// that stand-in fails with the given error; <see cref="Clear"/> lets calls through again.
/// </summary>
public sealed class FailureSwitch
{
    private volatile BackendException? _failure;

    public bool IsSet => _failure is not null;

    public void Fail(BackendErrorKind kind, string? code = null, string? message = null)
    {
        var status = kind switch
        {
            BackendErrorKind.Network => 0,
            BackendErrorKind.Unauthenticated => 401,
            BackendErrorKind.PermissionDenied => 403,
            BackendErrorKind.NotFound => 404,
            BackendErrorKind.InvalidArgument => 400,
            BackendErrorKind.Conflict => 409,
            BackendErrorKind.TooLarge => 413,
            _ => 500,
        };
        code ??= kind switch
        {
            BackendErrorKind.Network => "network_error",
            BackendErrorKind.Unauthenticated => "unauthenticated",
            BackendErrorKind.PermissionDenied => "permission_denied",
            BackendErrorKind.NotFound => "not_found",
            BackendErrorKind.InvalidArgument => "invalid_argument",
            BackendErrorKind.Conflict => "conflict",
            BackendErrorKind.TooLarge => "payload_too_large",
            _ => "internal",
        };
        _failure = new BackendException(kind, code, message ?? "Simulated failure: " + code, status);
    }

    public void Clear() => _failure = null;

    /// <summary>The error a call meets now, or null.</summary>
    public BackendException? Current
    {
        get
        {
            var failure = _failure;
            return failure is null ? null : new BackendException(failure.Kind, failure.Code, failure.Message, failure.Status);
        }
    }

    public void ThrowIfSet()
    {
        if (Current is { } failure)
            throw failure;
    }
}
