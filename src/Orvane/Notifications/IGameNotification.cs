namespace Orvane.Notifications;

/// <summary>One local notification, as the SDK builds it before handing it to the platform.</summary>
public interface IGameNotification
{
    int? Id { get; set; }
    string? Title { get; set; }
    string? Body { get; set; }
    string? Subtitle { get; set; }

    /// <summary>Passed back to the app when the player opens the notification.</summary>
    string? Data { get; set; }

    /// <summary>The channel the notification is posted on.</summary>
    string? Group { get; set; }

    int? BadgeNumber { get; set; }
    bool ShouldAutoCancel { get; set; }
    DateTime? DeliveryTime { get; set; }

    /// <summary>Set once the notification has been handed to the platform.</summary>
    bool Scheduled { get; }

    string? SmallIcon { get; set; }
    string? LargeIcon { get; set; }
}
