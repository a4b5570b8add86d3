/*
 * Drives LocalNotificationControl and the scheduler behind it on a DesktopNotificationCenter that
 * works in a temporary folder and on a fake clock. A test schedules a notification at a time
 * relative to that clock, advances the clock, and calls Pump so the center handles what has fallen
 * due. The results are read from the center's lists, the scheduler's event and the captured log.
 * Other tests look at the Android notification record and at what the platform refuses.
 */
namespace Orvane.Tests.Notifications;

using Microsoft.Extensions.Time.Testing;
using Orvane.Notifications;
using Orvane.Platform.Notifications;
using Orvane.Tests.Core;

public sealed class LocalNotificationTests : IDisposable
{
    private readonly CapturedSinks _sinks = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("local-notifications-").FullName;
    /// <summary>
    /// A fixed start time makes delivery depend on Advance alone, so no test has to wait.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 26, 9, 0, 0, TimeSpan.Zero));
    private readonly DesktopNotificationCenter _center;
    private readonly LocalNotificationControl _control;

    public LocalNotificationTests()
    {
        _center = new DesktopNotificationCenter(_folder, _time);
        _control = new LocalNotificationControl(_center);
    }

    /// <summary>
    /// The control goes first and the folder last, so the folder is still there while the control
    /// shuts down.
    /// </summary>
    public void Dispose()
    {
        _control.Dispose();
        _sinks.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Reads the fake clock at each call, so the result is counted from the current fake time and
    /// moves along after an Advance.
    /// </summary>
    private DateTime InMinutes(int minutes) => _time.GetUtcNow().UtcDateTime.AddMinutes(minutes);

    [Fact]
    public void The_sdk_channel_is_registered_with_its_settings()
    {
        // No test step comes before this: creating the control in the constructor is enough to
        // register the channel, and it is the only one.
        var channel = Assert.Single(_center.Channels);

        Assert.Equal(
            new NotificationChannel("game_channel0", "Default Game Channel", "Generic notifications", Importance: 4, CanBypassDnd: false, CanShowBadge: true, EnableLights: false, EnableVibration: true, VibrationPattern: null, LockScreenVisibility: 1),
            channel);
    }

    [Theory]
    [InlineData(null, "game_channel0")]
    [InlineData("", "game_channel0")]
    [InlineData("game_channel0", "game_channel0")]
    public void An_empty_channel_posts_on_the_sdk_channel(string? channelId, string expected)
    {
        // A null or empty channel id falls back to "game_channel0", and naming that channel
        // directly gives the same result.
        _control.ScheduleNotification("Daily draw", "Ends in an hour", InMinutes(5), channelId: channelId);

        var scheduled = Assert.Single(_center.Scheduled);
        Assert.Equal(expected, scheduled.ChannelId);
        Assert.Equal(("Daily draw", "Ends in an hour"), (scheduled.Notification.Title, scheduled.Notification.Text));
    }

    [Fact]
    public void Badge_numbers_read_the_record_number_and_none_writes_minus_one()
    {
        var notification = (AndroidGameNotification)_control.Scheduler.CreateNotification()!;
        Assert.Equal(0, notification.BadgeNumber);

        // The record holds a plain number, so "no badge" is stored as -1 and read back as null. A
        // new notification has 0, which is a number and not "none".
        notification.BadgeNumber = null;
        Assert.Equal(-1, notification.InternalNotification.Number);
        Assert.Null(notification.BadgeNumber);
        notification.BadgeNumber = 3;
        Assert.Equal(3, notification.BadgeNumber);
        Assert.Null(notification.Subtitle);
        // The property is nullable, but this notification refuses null; "value" is the parameter
        // name of the setter.
        Assert.Throws<ArgumentNullException>("value", () => notification.DeliveryTime = null);
    }

    [Fact]
    public void Scheduling_the_same_notification_again_sends_it_with_its_id()
    {
        var notification = _control.Scheduler.CreateNotification()!;
        notification.Title = "first";
        notification.DeliveryTime = InMinutes(5);
        _control.Scheduler.ScheduleNotification(notification);
        // The id is read after the first scheduling and must still be in use after the second,
        // which replaces the pending entry: one remains, with the new title.
        var id = notification.Id;
        notification.Title = "again";
        _control.Scheduler.ScheduleNotification(notification);

        Assert.True(notification.Scheduled);
        var only = Assert.Single(_center.Scheduled);
        Assert.Equal((id, "again"), (only.Id, only.Notification.Title));
    }

    [Fact]
    public void A_foreign_or_missing_notification_is_refused()
    {
        // The platform is called directly because the scheduler's own CreateNotification would
        // only supply notifications of the right type.
        var platform = new AndroidNotificationsPlatform(_center);

        var foreign = Assert.Throws<InvalidOperationException>(() => platform.ScheduleNotification(new ForeignNotification()));
        Assert.Equal("Notification provided to ScheduleNotification isn't an AndroidGameNotification.", foreign.Message);
        // The cast gives the null a type, so the call binds as it would for a real
        // AndroidGameNotification.
        Assert.Throws<ArgumentNullException>("gameNotification", () => platform.ScheduleNotification((AndroidGameNotification)null!));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_notification_delivered_with_focus_is_logged_and_without_focus_raises_nothing(bool focused, int lines)
    {
        var delivered = 0;
        _control.Scheduler.OnForegroundNotificationDelivered += _ => delivered++;
        _control.ScheduleNotification("Come back", "Tickets wait", InMinutes(1));
        // Focus is set before the notification falls due, because it decides the outcome at
        // delivery: with focus there is one event and one log line, without it neither.
        _control.OnApplicationFocus(focused);

        _time.Advance(TimeSpan.FromMinutes(1));
        // Advancing the clock only makes the notification due; Pump is the step that handles it.
        _center.Pump();

        Assert.Equal(lines, delivered);
        Assert.Equal(lines, _sinks.Log.Count("Info Notification with title \"Come back\" was delivered and was not displayed."));
    }

    [Fact]
    public void The_notification_the_player_opened_is_the_last_notification()
    {
        _control.ScheduleNotification("Open me", "", InMinutes(1));
        _time.Advance(TimeSpan.FromMinutes(2));
        _center.Pump();
        // Being displayed is not enough: until the player opens a notification there is no last
        // one.
        Assert.Null(_control.Scheduler.GetLastNotification());

        _center.Open(_center.Displayed[0].Id);

        Assert.Equal("Open me", _control.Scheduler.GetLastNotification()?.Title);
    }

    /// <summary>
    /// Implements the interface without being an AndroidGameNotification, which is all the refusal
    /// test needs; the platform must reject it by its type.
    /// </summary>
    private sealed class ForeignNotification : IGameNotification
    {
        public int? Id { get; set; }
        public string? Title { get; set; }
        public string? Body { get; set; }
        public string? Subtitle { get; set; }
        public string? Data { get; set; }
        public string? Group { get; set; }
        public int? BadgeNumber { get; set; }
        public bool ShouldAutoCancel { get; set; }
        public DateTime? DeliveryTime { get; set; }
        public bool Scheduled => false;
        public string? SmallIcon { get; set; }
        public string? LargeIcon { get; set; }
    }
}
