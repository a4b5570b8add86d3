namespace Orvane.Notifications;

/// <summary>The device's local-notification service as the SDK uses it. Main thread only.</summary>
public interface IGameNotificationsPlatform
{
    /// <summary>Raised for a notification delivered while the app runs.</summary>
    event Action<IGameNotification>? NotificationReceived;

    IGameNotification CreateNotification();

    void ScheduleNotification(IGameNotification gameNotification);

    void CancelNotification(int notificationId);

    void DismissNotification(int notificationId);

    void CancelAllScheduledNotifications();

    void DismissAllDisplayedNotifications();

    /// <summary>The notification the app was opened from, or null.</summary>
    IGameNotification? GetLastNotification();

    void OnForeground();

    void OnBackground();
}
