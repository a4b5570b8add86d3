/*
 * Covers the desktop notification service: scheduling, delivery, its file on disk, and the toasts
 * that present what it delivers. State lives in one folder, so a second center over the same
 * folder plays the next run of the app. A fake clock decides what is due, and delivery happens
 * when Pump is called or, with toasts attached, as the host steps. Anything already due when a
 * center is built goes to the tray silently, while what falls due later raises events.
 */
using Microsoft.Extensions.Time.Testing;
using Orvane.Platform.Desktop;
using Orvane.Platform.Notifications;
using Testing.Headless;

namespace Orvane.Platform.Tests.StandIns;

public sealed class NotificationCenterTests : IDisposable
{
    /// <summary>
    /// Has no vibration pattern, so two copies can be compared as whole values; the file test deals
    /// with a pattern separately.
    /// </summary>
    private static readonly NotificationChannel Channel = new("game_channel0", "Default Game Channel", "Generic notifications", 4, false, true, false, true, null, 1);

    private readonly string _folder = Directory.CreateTempSubdirectory("notifications-").FullName;
    /// <summary>
    /// Fixed, and moved only by Advance, so due times are exact. The stored file's fire times,
    /// 12:05 and 13:00, lie after this noon start and thus load as scheduled.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Registers the channel that SendNotification insists on. Tests that check what was loaded
    /// from disk call the constructor directly, since registering here would hide a channel that
    /// failed to load.
    /// </summary>
    private DesktopNotificationCenter Start()
    {
        var center = new DesktopNotificationCenter(_folder, _time);
        center.RegisterNotificationChannel(Channel);
        return center;
    }

    private static DesktopNotification At(DateTime time, string title) => new() { Title = title, Text = "body of " + title, FireTime = time };

    [Fact]
    public void Scheduled_notifications_survive_a_restart_and_arrive_in_time_order_with_both_events()
    {
        var now = _time.GetUtcNow().UtcDateTime;
        var first = Start();
        // Sent out of time order, at 10, 5 and 7 minutes, with the last one cancelled, so delivery
        // in order of sending would be caught.
        var late = first.SendNotification(At(now.AddMinutes(10), "late"), Channel.Id);
        var soon = first.SendNotification(At(now.AddMinutes(5), "soon"), Channel.Id);
        var cancelled = first.SendNotification(At(now.AddMinutes(7), "cancelled"), Channel.Id);
        first.CancelScheduledNotification(cancelled);

        // Built without registering anything: the channel and both remaining notifications can
        // only come from the file.
        var again = new DesktopNotificationCenter(_folder, _time);
        var received = new List<string>();
        var displayed = new List<int>();
        again.NotificationReceived += n => received.Add(n.Notification.Title!);
        again.NotificationDisplayed += n => displayed.Add(n.Id);

        Assert.Equal([Channel], again.Channels);
        // Pump answers how many it delivered. Nothing is due yet; after 11 minutes both the 5 and
        // the 10 minute one are, giving 2.
        Assert.Equal(0, again.Pump());
        _time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(2, again.Pump());

        Assert.Equal(["soon", "late"], received);
        Assert.Equal([soon, late], displayed);
        Assert.Empty(again.Scheduled);
        Assert.Equal([soon, late], again.Displayed.Select(d => d.Id));
        // Delivered notifications have left the schedule, so pumping again does not repeat them.
        Assert.Equal(0, again.Pump());
    }

    [Fact]
    public void What_came_due_while_the_app_was_closed_is_in_the_tray_without_events()
    {
        var now = _time.GetUtcNow().UtcDateTime;
        Start().SendNotification(At(now.AddMinutes(1), "while closed"), Channel.Id);
        // The clock passes the fire time before the next center exists, so it meets an overdue
        // entry while loading.
        _time.Advance(TimeSpan.FromHours(1));

        var next = new DesktopNotificationCenter(_folder, _time);
        var events = 0;
        next.NotificationReceived += _ => events++;

        Assert.Equal("while closed", Assert.Single(next.Displayed).Notification.Title);
        // The overdue entry was already moved to the tray, which leaves Pump nothing to deliver
        // and no event to raise.
        Assert.Equal(0, next.Pump());
        Assert.Equal(0, events);
    }

    [Fact]
    public void An_explicit_id_replaces_the_notification_and_a_local_time_is_honoured()
    {
        var center = Start();
        // Taken from the clock's own local time and passed with an unspecified kind, which the
        // service has to read as local, not reject.
        var local = _time.GetLocalNow().DateTime.AddMinutes(2);
        var id = center.SendNotification(At(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), "first"), Channel.Id);
        center.SendNotificationWithExplicitId(At(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), "second"), Channel.Id, id);

        // The explicit id equals the first one's, so the second takes its place and the schedule
        // keeps a single entry.
        var only = Assert.Single(center.Scheduled);
        Assert.Equal(("second", id), (only.Notification.Title, only.Id));
        // One minute is too early. The next advance lands exactly on the fire time, and a
        // notification due right now is delivered, so the limit is inclusive.
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(0, center.Pump());
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(1, center.Pump());
    }

    [Fact]
    public void An_unknown_channel_is_refused_and_nothing_is_scheduled()
    {
        var center = Start();

        // The real time used here does not matter, because the channel is checked before anything
        // is scheduled. The message names the bad id so a caller can find it.
        var error = Assert.Throws<ArgumentException>(() => center.SendNotification(At(DateTime.UtcNow, "x"), "no_such_channel"));
        Assert.Contains("no_such_channel", error.Message);
        Assert.Empty(center.Scheduled);
    }

    // the form earlier builds wrote: camel-case names, no null members, times in UTC
    private const string StoredFile = """
        {
          "nextId": 3,
          "channels": [
            {
              "id": "game_channel0",
              "name": "Default Game Channel",
              "description": "Generic notifications",
              "importance": 4,
              "canBypassDnd": false,
              "canShowBadge": true,
              "enableLights": false,
              "enableVibration": true,
              "vibrationPattern": [
                100,
                200
              ],
              "lockScreenVisibility": 1
            }
          ],
          "scheduled": [
            {
              "notification": {
                "title": "soon",
                "text": "body",
                "intentData": "open:draw",
                "shouldAutoCancel": true,
                "number": 3,
                "fireTime": "2026-12-26T12:05:00Z"
              },
              "id": 1,
              "channelId": "game_channel0"
            },
            {
              "notification": {
                "title": "later",
                "smallIcon": "icon_0",
                "shouldAutoCancel": false,
                "number": -1,
                "fireTime": "2026-12-26T13:00:00Z"
              },
              "id": 2,
              "channelId": "game_channel0"
            }
          ],
          "displayed": []
        }
        """;

    [Fact]
    public void A_file_in_the_stored_form_reads_back_whole_and_is_written_again_in_the_same_form()
    {
        var path = Path.Combine(_folder, DesktopNotificationCenter.FileName);
        // Has to be written before the center is built, since the file is read on construction.
        File.WriteAllText(path, StoredFile);

        var center = new DesktopNotificationCenter(_folder, _time);

        var channel = Assert.Single(center.Channels);
        // Record equality compares a collection by reference, so two equal patterns would differ.
        // Both are cleared for this comparison, and the elements are compared on the next line.
        Assert.Equal(Channel with { VibrationPattern = null }, channel with { VibrationPattern = null });
        Assert.Equal([100L, 200L], channel.VibrationPattern ?? []);
        Assert.Collection(center.Scheduled,
            soon =>
            {
                Assert.Equal((1, "game_channel0"), (soon.Id, soon.ChannelId));
                var n = soon.Notification;
                // The file has no smallIcon for this entry, and an absent member reads back as
                // null.
                Assert.Equal(("soon", "body", "open:draw", (string?)null, true, 3), (n.Title, n.Text, n.IntentData, n.SmallIcon, n.ShouldAutoCancel, n.Number));
                Assert.Equal(new DateTime(2026, 12, 26, 12, 5, 0, DateTimeKind.Utc), n.FireTime);
                // Equality of DateTime values looks at the ticks and ignores the kind, so the kind
                // needs its own check.
                Assert.Equal(DateTimeKind.Utc, n.FireTime.Kind);
            },
            later => Assert.Equal((2, "later", "icon_0", -1), (later.Id, later.Notification.Title, later.Notification.SmallIcon, later.Notification.Number)));

        // registering the same channel again writes the file anew
        center.RegisterNotificationChannel(channel);
        // An exact match of the text covers names, member order, indentation, omitted nulls and an
        // unchanged nextId of 3. Only white space at the end is disregarded.
        Assert.Equal(StoredFile, File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_service_starts_empty()
    {
        // Cut off after the brace, so it cannot be parsed; the constructor must cope with it
        // instead of throwing.
        File.WriteAllText(Path.Combine(_folder, DesktopNotificationCenter.FileName), "{ not json");

        var center = new DesktopNotificationCenter(_folder, _time);

        Assert.Empty(center.Channels);
        Assert.True(File.Exists(Path.Combine(_folder, DesktopNotificationCenter.FileName + ".broken")));
    }

    [Fact]
    public void A_notification_delivered_while_running_shows_as_a_toast_and_a_tap_opens_it()
    {
        using var host = new HeadlessHost(450, 900, 160);
        var center = Start();
        // Nothing below calls Pump, so delivery has to come out of the host's steps once the
        // toasts are attached.
        NotificationToasts.Attach(host.Runtime, center, "Pellam");
        var id = center.SendNotification(new DesktopNotification { Title = "Your tickets are waiting", Text = "Come back and play", ShouldAutoCancel = true, FireTime = _time.GetUtcNow().UtcDateTime.AddSeconds(30) }, Channel.Id);
        host.Step();
        // FindByLabel throws when it finds nothing, which makes it a check of absence here and,
        // called bare elsewhere, a check of presence.
        Assert.Throws<InvalidOperationException>(() => host.FindByLabel("Your tickets are waiting"));

        // Reaches the fire time exactly; the step after it delivers the notification and puts up
        // the toast.
        _time.Advance(TimeSpan.FromSeconds(30));
        host.Step();

        host.FindByLabel("Come back and play");
        Assert.Equal("Pellam", host.FindByLabel("Pellam").GetComponent<Engine.UI.Label>()!.Text);
        // One tap does three things: it records the notification as opened, removes it from the
        // tray because ShouldAutoCancel is set, and closes the toast.
        host.Tap(host.Find("Toast"));
        Assert.Equal(id, center.LastOpened?.Id);
        Assert.Empty(center.Displayed);
        Assert.Null(StandInToasts.For(host.Runtime).Current);
    }

    [Fact]
    public void Toasts_take_turns_and_each_leaves_after_its_time()
    {
        using var host = new HeadlessHost(450, 900, 160);
        var toasts = StandInToasts.For(host.Runtime);
        // Both are asked for before a frame runs; the second waits in line instead of replacing
        // the first.
        toasts.Show("Store", "One", "first");
        toasts.Show("Store", "Two", "second");
        host.Step();

        Assert.Equal("One", toasts.Current?.Title);
        // The extra 0.05 s carries the clock safely past the end of the toast's time.
        host.StepSeconds(toasts.ShowSeconds + 0.05f);
        Assert.Equal("Two", toasts.Current?.Title);
        host.StepSeconds(toasts.ShowSeconds + 0.05f);
        Assert.Null(toasts.Current);
        // The toast object is switched off rather than destroyed, so it is still found when
        // inactive ones are included.
        Assert.False(host.Runtime.Find("Toast", includeInactive: true)!.ActiveSelf);
    }
}
