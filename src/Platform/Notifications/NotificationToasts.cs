using Engine;
using Orvane.Platform.Desktop;

namespace Orvane.Platform.Notifications;

/// <summary>
/// Connects the notification service to the window: pumps it every frame and shows each
/// notification that appears as a toast; tapping the toast opens the notification.
/// </summary>
public sealed class NotificationToasts : Behaviour
{
    public DesktopNotificationCenter Center { get; private set; } = null!;
    public string AppName { get; private set; } = "";

    /// <summary>Starts delivering <paramref name="center"/>'s notifications into <paramref name="runtime"/>'s window.</summary>
    public static NotificationToasts Attach(Runtime runtime, DesktopNotificationCenter center, string appName)
    {
        ArgumentNullException.ThrowIfNull(center);
        var toasts = StandInToasts.For(runtime);
        return toasts.GameObject.AddComponent<NotificationToasts>(c =>
        {
            c.Center = center;
            c.AppName = appName ?? "";
        });
    }

    protected override void OnEnable() => Center.NotificationDisplayed += OnDisplayed;

    protected override void OnDisable() => Center.NotificationDisplayed -= OnDisplayed;

    protected override void Update() => Center.Pump();

    private void OnDisplayed(DeliveredNotification delivered)
    {
        var id = delivered.Id;
        GetComponent<StandInToasts>()?.Show(AppName, delivered.Notification.Title ?? "", delivered.Notification.Text ?? "", () => Center.Open(id));
    }
}
