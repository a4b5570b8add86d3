namespace Orvane.Platform.Backend;

/// <summary>
/// Makes a stand-in fail as the real service would (no network, permission denied, an error
/// code), for tests of the code that calls it. While set, every call and every new listener of
/// that stand-in fails with the given error; <see cref="Clear"/> lets calls through again.
/// </summary>
public sealed class FailureSwitch() : FailureSwitch<BackendException>(Copy)
{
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
        Set(new BackendException(kind, code, message ?? "Simulated failure: " + code, status));
    }

    /// <summary>The error a call meets now (a fresh one), or null.</summary>
    public BackendException? Current => Failure is { } failure ? Copy(failure) : null;

    private static BackendException Copy(BackendException failure) => new(failure.Kind, failure.Code, failure.Message, failure.Status);
}
