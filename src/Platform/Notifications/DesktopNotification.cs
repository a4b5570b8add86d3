namespace Orvane.Platform.Notifications;

/// <summary>
/// One notification as the device's notification service takes it. A new one is empty: no
/// texts, number 0, no fire time (delivered at once when sent).
/// </summary>
public sealed class DesktopNotification
{
    public string? Title { get; set; }
    public string? Text { get; set; }

    /// <summary>Handed back to the app when the player opens the notification.</summary>
    public string? IntentData { get; set; }

    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public bool ShouldAutoCancel { get; set; }

    /// <summary>The badge number; -1 for none.</summary>
    public int Number { get; set; }

    /// <summary>When it is delivered; a time without a kind is the device's local time. Default: at once.</summary>
    public DateTime FireTime { get; set; }

    public DesktopNotification Copy() => (DesktopNotification)MemberwiseClone();
}
