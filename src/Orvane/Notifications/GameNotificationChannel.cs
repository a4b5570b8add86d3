namespace Orvane.Notifications;

/// <summary>The settings of a notification channel, registered once with the device's notification service.</summary>
public readonly struct GameNotificationChannel
{
    /// <summary>A channel with the SDK's defaults: badge, vibration, high importance, public on the lock screen, no lights.</summary>
    public GameNotificationChannel(string id, string name, string description)
        : this(id, name, description, showsBadge: true, showLights: false, vibrates: true, highPriority: false, NotificationStyle.Popup, PrivacyMode.Public, vibrationPattern: null)
    {
    }

    public GameNotificationChannel(
        string id,
        string name,
        string description,
        bool showsBadge,
        bool showLights,
        bool vibrates,
        bool highPriority,
        NotificationStyle style,
        PrivacyMode privacy,
        int[]? vibrationPattern)
    {
        Id = id;
        Name = name;
        Description = description;
        ShowsBadge = showsBadge;
        ShowLights = showLights;
        Vibrates = vibrates;
        HighPriority = highPriority;
        Style = style;
        Privacy = privacy;
        VibrationPattern = vibrationPattern?.ToArray();
    }

    public string Id { get; }
    public string Name { get; }
    public string Description { get; }
    public bool ShowsBadge { get; }
    public bool ShowLights { get; }
    public bool Vibrates { get; }
    public bool HighPriority { get; }
    public NotificationStyle Style { get; }
    public PrivacyMode Privacy { get; }

    /// <summary>Milliseconds of vibration and pause, or none.</summary>
    public int[]? VibrationPattern { get; }

    /// <summary>The platform's channel importance.</summary>
    public enum NotificationStyle
    {
        None = 0,
        NoSound = 2,
        Default = 3,
        Popup = 4,
    }

    /// <summary>The platform's lock-screen visibility.</summary>
    public enum PrivacyMode
    {
        Secret = -1,
        Private = 0,
        Public = 1,
    }
}
