/*
 * Adapts the platform's DesktopNotification record to the IGameNotification contract. Title, body,
 * data, icons, badge and delivery time are read from and written straight to the wrapped record,
 * while the id, the channel and the scheduled flag live only in the wrapper. The platform class
 * creates the wrapper, stores an id in it on scheduling when none was set, and then marks it as
 * scheduled.
 */
using Orvane.Platform.Notifications;

namespace Orvane.Notifications;

/// <summary>A notification of the device's notification service, seen through <see cref="IGameNotification"/>.</summary>
public sealed class AndroidGameNotification : IGameNotification
{
    private readonly DesktopNotification _notification;

    public AndroidGameNotification(string deliveredChannel)
        : this(new DesktopNotification(), null, deliveredChannel)
    {
    }

    /// <summary>
    /// Keeps the record by reference, so writes through the wrapper change the object that was
    /// passed in.
    /// </summary>
    internal AndroidGameNotification(DesktopNotification notification, int? id, string? deliveredChannel)
    {
        _notification = notification;
        Id = id;
        DeliveredChannel = deliveredChannel;
    }

    /// <summary>The record handed to the platform.</summary>
    public DesktopNotification InternalNotification => _notification;

    public int? Id { get; set; }

    /// <summary>The channel the notification is posted on.</summary>
    public string? DeliveredChannel { get; set; }

    /// <summary>
    /// Turns true through OnScheduled and never goes back; a wrapper built around a delivered
    /// notification starts at false.
    /// </summary>
    public bool Scheduled { get; private set; }

    public string? Title
    {
        get => _notification.Title;
        set => _notification.Title = value;
    }

    public string? Body
    {
        get => _notification.Text;
        set => _notification.Text = value;
    }

    /// <summary>Android notifications have no subtitle: reads none, writes are ignored.</summary>
    public string? Subtitle
    {
        get => null;
        set { }
    }

    public string? Data
    {
        get => _notification.IntentData;
        set => _notification.IntentData = value;
    }

    /// <summary>
    /// Another name for DeliveredChannel: setting either one changes both.
    /// </summary>
    public string? Group
    {
        get => DeliveredChannel;
        set => DeliveredChannel = value;
    }

    /// <summary>None is stored as the platform's -1.</summary>
    public int? BadgeNumber
    {
        // A written -1 also reads back as null, while 0 stays 0.
        get => _notification.Number == -1 ? null : _notification.Number;
        set => _notification.Number = value ?? -1;
    }

    public bool ShouldAutoCancel
    {
        get => _notification.ShouldAutoCancel;
        set => _notification.ShouldAutoCancel = value;
    }

    public DateTime? DeliveryTime
    {
        get => _notification.FireTime;
        // Null throws although the type allows it, so a delivery time can be replaced but not
        // cleared.
        set => _notification.FireTime = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string? SmallIcon
    {
        get => _notification.SmallIcon;
        set => _notification.SmallIcon = value;
    }

    public string? LargeIcon
    {
        get => _notification.LargeIcon;
        set => _notification.LargeIcon = value;
    }

    internal void OnScheduled() => Scheduled = true;
}
