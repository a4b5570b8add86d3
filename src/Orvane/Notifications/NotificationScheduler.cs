/*
 * Creates the platform wrapper, registers the default channel with the center and passes later
 * calls on to the wrapper. A delivered notification travels from the center through the platform's
 * event to OnNotificationReceived, which raises it again only while the app has focus. Dispose
 * drops the platform, after which the forwarding methods do nothing and those that return a
 * notification return null.
 */
using Orvane.Platform.Notifications;

namespace Orvane.Notifications;

/// <summary>
/// Owns the notification platform: registers the SDK's one channel at construction and follows
/// whether the app is in the foreground, so that notifications delivered meanwhile are told to
/// <see cref="OnForegroundNotificationDelivered"/>. Main thread only.
/// </summary>
public sealed class NotificationScheduler : IDisposable
{
    public const string DefaultChannelId = "game_channel0";
    public const string DefaultChannelName = "Default Game Channel";
    public const string DefaultChannelDescription = "Generic notifications";

    private AndroidNotificationsPlatform? _platform;
    private bool _inForeground;

    public NotificationScheduler(DesktopNotificationCenter center)
    {
        // Assumes the app starts in front; OnApplicationFocus updates this later.
        _inForeground = true;
        _platform = new AndroidNotificationsPlatform(center);
        // The three-argument constructor supplies the other settings. The enum values are already
        // the platform's numbers, so the casts below turn Popup into importance 4 and Public into
        // visibility 1; the absent vibration pattern stays null.
        var channel = new GameNotificationChannel(DefaultChannelId, DefaultChannelName, DefaultChannelDescription);
        _platform.DefaultChannelId = channel.Id;
        center.RegisterNotificationChannel(new NotificationChannel(
            channel.Id,
            channel.Name,
            channel.Description,
            Importance: (int)channel.Style,
            CanBypassDnd: channel.HighPriority,
            CanShowBadge: channel.ShowsBadge,
            EnableLights: channel.ShowLights,
            EnableVibration: channel.Vibrates,
            VibrationPattern: channel.VibrationPattern?.Select(ms => (long)ms).ToArray(),
            LockScreenVisibility: (int)channel.Privacy));
        _platform.NotificationReceived += OnNotificationReceived;
        _platform.OnForeground();
    }

    /// <summary>A notification arrived while the app was in the foreground.</summary>
    public event Action<IGameNotification>? OnForegroundNotificationDelivered;

    public bool InForeground => _inForeground;

    /// <summary>
    /// Null once disposed, so callers must check before filling it in.
    /// </summary>
    public IGameNotification? CreateNotification() => _platform?.CreateNotification();

    public void ScheduleNotification(IGameNotification notification) => _platform?.ScheduleNotification(notification);

    public void CancelNotification(int notificationId) => _platform?.CancelNotification(notificationId);

    public void CancelAllNotifications() => _platform?.CancelAllScheduledNotifications();

    public void DismissNotification(int notificationId) => _platform?.DismissNotification(notificationId);

    public void DismissAllNotifications() => _platform?.DismissAllDisplayedNotifications();

    public IGameNotification? GetLastNotification() => _platform?.GetLastNotification();

    public void OnApplicationFocus(bool hasFocus)
    {
        _inForeground = hasFocus;
        if (hasFocus)
            _platform?.OnForeground();
        else
            _platform?.OnBackground();
    }

    /// <summary>
    /// A null platform marks the object as disposed, which makes a second call return at once.
    /// </summary>
    public void Dispose()
    {
        if (_platform is null)
            return;
        _platform.NotificationReceived -= OnNotificationReceived;
        _platform.Dispose();
        _platform = null;
        _inForeground = false;
    }

    private void OnNotificationReceived(IGameNotification notification)
    {
        // A notification that arrives in the background is dropped here, not held for the next
        // focus.
        if (_inForeground)
            OnForegroundNotificationDelivered?.Invoke(notification);
    }
}
