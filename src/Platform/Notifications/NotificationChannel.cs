namespace Orvane.Platform.Notifications;

/// <summary>
/// A channel of the device's notification service, as the app registers it. Importance and
/// lock-screen visibility carry the platform's numbers (importance 4 is high; visibility 1 public).
/// </summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration,
    long[]? VibrationPattern,
    int LockScreenVisibility);
