namespace Orvane.UI.Alerts;

/// <summary>
/// The bridge to the system's advertising-tracking authorisation. Android has no such
/// authorisation and the desktop plays Android, so tracking is never available and every status
/// is <see cref="AuthorizationTrackingStatus.NotDetermined"/>.
/// </summary>
public static class TrackingPlugin
{
    public enum AuthorizationTrackingStatus
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    public static bool IsTrackingAvailable() => false;

    public static AuthorizationTrackingStatus TrackingAuthorizationStatus() => AuthorizationTrackingStatus.NotDetermined;

    /// <summary>Answers at once: there is nothing to ask on this platform.</summary>
    public static AuthorizationTrackingStatus RequestTrackingAuthorization() => AuthorizationTrackingStatus.NotDetermined;

    /// <summary>A platform status value as a status: 1, 2 and 3 as they are, anything else not determined.</summary>
    public static AuthorizationTrackingStatus ConvertStatus(int status) =>
        status is 1 or 2 or 3 ? (AuthorizationTrackingStatus)status : AuthorizationTrackingStatus.NotDetermined;
}
