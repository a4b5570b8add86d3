namespace Orvane.Platform.Messaging;

/// <summary>A received push message. <see cref="NotificationOpened"/>: the player opened it from the notification tray.</summary>
public sealed record PushMessage(string MessageId, PushData Data, bool NotificationOpened);
