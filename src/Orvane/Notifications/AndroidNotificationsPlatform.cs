/*
 * Carries the scheduling, cancelling and reading of notifications over to the
 * DesktopNotificationCenter. Outgoing ones are created on the default channel, sent with or
 * without an id of their own, and marked as scheduled. Incoming ones, whether raised by the
 * center's event or read as the last opened, are wrapped around a copy of the delivered record.
 * The center is passed in and is not disposed here; Dispose only detaches from its event.
 */
using Orvane.Platform.Notifications;

namespace Orvane.Notifications;

/// <summary>
/// The notification platform over the device's local-notification service. Received
/// notifications arrive on the main thread (the service is pumped by the frame loop).
/// </summary>
public sealed class AndroidNotificationsPlatform : IGameNotificationsPlatform<AndroidGameNotification>, IDisposable
{
    private readonly DesktopNotificationCenter _center;
    private bool _disposed;

    public AndroidNotificationsPlatform(DesktopNotificationCenter center)
    {
        _center = center ?? throw new ArgumentNullException(nameof(center));
        _center.NotificationReceived += OnNotificationReceived;
    }

    public event Action<IGameNotification>? NotificationReceived;

    /// <summary>The channel of notifications created here.</summary>
    public string? DefaultChannelId { get; set; }

    /// <summary>The device's notification service (channels are registered there).</summary>
    public DesktopNotificationCenter NotificationCenter => _center;

    /// <summary>
    /// The channel is read at creation, so a later change of DefaultChannelId leaves existing
    /// notifications alone; with none set the channel is an empty string.
    /// </summary>
    public AndroidGameNotification CreateNotification() => new(DefaultChannelId ?? "");

    IGameNotification IGameNotificationsPlatform.CreateNotification() => CreateNotification();

    public void ScheduleNotification(AndroidGameNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification, "gameNotification");
        // An id that is already set is kept; otherwise the one the center returns is stored on the
        // notification. If that is 42, scheduling the same object again takes this branch with 42.
        if (notification.Id is { } id)
        {
            _center.SendNotificationWithExplicitId(notification.InternalNotification, notification.DeliveredChannel ?? "", id);
        }
        else
        {
            notification.Id = _center.SendNotification(notification.InternalNotification, notification.DeliveredChannel ?? "");
        }
        // Reached only when the send did not throw, so a failed send leaves Scheduled unchanged.
        notification.OnScheduled();
    }

    public void ScheduleNotification(IGameNotification gameNotification)
    {
        ArgumentNullException.ThrowIfNull(gameNotification);
        if (gameNotification is not AndroidGameNotification notification)
            throw new InvalidOperationException("Notification provided to ScheduleNotification isn't an AndroidGameNotification.");
        // The typed variable selects the other overload, so this does not call itself.
        ScheduleNotification(notification);
    }

    public void CancelNotification(int notificationId) => _center.CancelScheduledNotification(notificationId);

    public void DismissNotification(int notificationId) => _center.CancelDisplayedNotification(notificationId);

    public void CancelAllScheduledNotifications() => _center.CancelAllScheduledNotifications();

    public void DismissAllDisplayedNotifications() => _center.CancelAllDisplayedNotifications();

    public AndroidGameNotification? GetLastNotification() =>
        _center.LastOpened is { } opened ? Wrap(opened) : null;

    IGameNotification? IGameNotificationsPlatform.GetLastNotification() => GetLastNotification();

    public void OnForeground()
    {
    }

    public void OnBackground()
    {
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _center.NotificationReceived -= OnNotificationReceived;
    }

    /// <summary>
    /// The copy keeps a receiver's edits out of the center's own record.
    /// </summary>
    private static AndroidGameNotification Wrap(DeliveredNotification delivered) =>
        new(delivered.Notification.Copy(), delivered.Id, delivered.ChannelId);

    private void OnNotificationReceived(DeliveredNotification delivered) => NotificationReceived?.Invoke(Wrap(delivered));
}
