namespace Orvane.Notifications;

/// <summary>The platform with its own notification type.</summary>
public interface IGameNotificationsPlatform<TNotification> : IGameNotificationsPlatform
    where TNotification : IGameNotification
{
    new TNotification CreateNotification();

    void ScheduleNotification(TNotification notification);

    new TNotification? GetLastNotification();
}
