namespace Orvane.Platform.Notifications;

/// <summary>A notification the service holds: its content, its id and the channel it is posted on.</summary>
public sealed record DeliveredNotification(DesktopNotification Notification, int Id, string ChannelId);
