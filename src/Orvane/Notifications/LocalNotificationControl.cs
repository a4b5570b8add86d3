using Orvane.Core;
using Orvane.Platform.Notifications;

namespace Orvane.Notifications;

/// <summary>
/// The SDK's local notifications: schedules notifications on the SDK's channel and is told of the
/// app's focus. The SDK itself schedules nothing; the host game may. Main thread only.
/// </summary>
public sealed class LocalNotificationControl : IDisposable
{
    private readonly NotificationScheduler _notificationScheduler;
    private bool _disposed;

    public LocalNotificationControl(DesktopNotificationCenter center)
    {
        _notificationScheduler = new NotificationScheduler(center);
        _notificationScheduler.OnForegroundNotificationDelivered += OnNotificationDelivered;
    }

    public NotificationScheduler Scheduler => _notificationScheduler;

    /// <summary>Schedules a notification; an empty channel id posts it on the SDK's channel.</summary>
    public void ScheduleNotification(
        string title,
        string body,
        DateTime deliveryTime,
        int? badgeNumber = null,
        string? channelId = null,
        string? smallIcon = null,
        string? largeIcon = null)
    {
        var notification = _notificationScheduler.CreateNotification();
        if (notification is null)
            return;
        notification.Title = title;
        notification.Body = body;
        notification.Group = string.IsNullOrEmpty(channelId) ? NotificationScheduler.DefaultChannelId : channelId;
        notification.DeliveryTime = deliveryTime;
        notification.SmallIcon = smallIcon;
        notification.LargeIcon = largeIcon;
        if (badgeNumber is { } badge)
            notification.BadgeNumber = badge;
        _notificationScheduler.ScheduleNotification(notification);
    }

    public void OnApplicationFocus(bool hasFocus) => _notificationScheduler.OnApplicationFocus(hasFocus);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _notificationScheduler.OnForegroundNotificationDelivered -= OnNotificationDelivered;
    }

    private static void OnNotificationDelivered(IGameNotification notification) =>
        TLog.Info("Notification with title \"" + notification.Title + "\" was delivered and was not displayed.");
}
