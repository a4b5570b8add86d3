using Engine.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvane.Platform.Threading;

namespace Orvane.Platform.Notifications;

/// <summary>
/// The desktop phone's local-notification service. Channels, scheduled and displayed
/// notifications are kept in <see cref="FileName"/> in the app's data folder, so what was
/// scheduled survives a restart. <see cref="Pump"/> (every frame, from the app's window) delivers
/// what has come due: each becomes displayed, raises <see cref="NotificationDisplayed"/> (the
/// window shows a toast) and <see cref="NotificationReceived"/> (the running app hears of it).
/// Notifications that came due while the app was not running are displayed at start-up without
/// either event, as in a phone's tray. Main thread only.
/// </summary>
public sealed partial class DesktopNotificationCenter
{
    public const string FileName = "notifications.json";

    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<DeliveredNotification> _scheduled = [];
    private readonly List<DeliveredNotification> _displayed = [];
    private int _nextId = 1;

    public DesktopNotificationCenter(string dataFolder, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        _time = time ?? TimeProvider.System;
        Load();
        if (TakeDue().Count > 0)
            Save();
    }

    /// <summary>Raised by <see cref="Pump"/> for each notification delivered while the app runs.</summary>
    public event Action<DeliveredNotification>? NotificationReceived;

    /// <summary>Raised by <see cref="Pump"/> for each notification that appears on the screen.</summary>
    public event Action<DeliveredNotification>? NotificationDisplayed;

    public IReadOnlyCollection<NotificationChannel> Channels => _channels.Values;
    public IReadOnlyList<DeliveredNotification> Scheduled => _scheduled;
    public IReadOnlyList<DeliveredNotification> Displayed => _displayed;

    /// <summary>The notification the player last opened (tapped) in this run, or null.</summary>
    public DeliveredNotification? LastOpened { get; private set; }

    /// <summary>Adds or replaces a channel.</summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentException.ThrowIfNullOrEmpty(channel.Id);
        _channels[channel.Id] = channel with { VibrationPattern = channel.VibrationPattern?.ToArray() };
        Save();
    }

    /// <summary>Schedules a copy of <paramref name="notification"/> on the channel; returns the id the service gave it.</summary>
    public int SendNotification(DesktopNotification notification, string channelId)
    {
        var id = _nextId;
        Post(notification, channelId, id);
        return id;
    }

    /// <summary>Schedules a copy under <paramref name="id"/>, replacing any notification with that id.</summary>
    public void SendNotificationWithExplicitId(DesktopNotification notification, string channelId, int id) => Post(notification, channelId, id);

    public void CancelScheduledNotification(int id)
    {
        if (_scheduled.RemoveAll(n => n.Id == id) > 0)
            Save();
    }

    public void CancelDisplayedNotification(int id)
    {
        if (_displayed.RemoveAll(n => n.Id == id) > 0)
            Save();
    }

    public void CancelAllScheduledNotifications()
    {
        _scheduled.Clear();
        Save();
    }

    public void CancelAllDisplayedNotifications()
    {
        _displayed.Clear();
        Save();
    }

    /// <summary>The player opened a displayed notification: it becomes <see cref="LastOpened"/> and leaves the tray when it cancels itself.</summary>
    public void Open(int id)
    {
        var opened = _displayed.FirstOrDefault(n => n.Id == id);
        if (opened is null)
            return;
        LastOpened = opened;
        if (opened.Notification.ShouldAutoCancel)
            CancelDisplayedNotification(id);
    }

    /// <summary>Delivers every scheduled notification whose time has come, earliest first; returns how many.</summary>
    public int Pump()
    {
        var due = TakeDue();
        if (due.Count == 0)
            return 0;
        Save();
        foreach (var delivered in due)
        {
            NotificationDisplayed?.Invoke(delivered);
            NotificationReceived?.Invoke(delivered);
        }
        return due.Count;
    }

    private void Post(DesktopNotification notification, string channelId, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (string.IsNullOrEmpty(channelId) || !_channels.ContainsKey(channelId))
            throw new ArgumentException($"No notification channel \"{channelId}\" is registered", nameof(channelId));
        _scheduled.RemoveAll(n => n.Id == id);
        _displayed.RemoveAll(n => n.Id == id);
        var copy = notification.Copy();
        copy.FireTime = ToUtc(copy.FireTime);
        _scheduled.Add(new DeliveredNotification(copy, id, channelId));
        _nextId = Math.Max(_nextId, id == int.MaxValue ? id : id + 1);
        Save();
    }

    private static DateTime ToUtc(DateTime time) => time == default
        ? DateTime.MinValue.ToUniversalTime()
        : time.Kind == DateTimeKind.Utc ? time : DateTime.SpecifyKind(time, DateTimeKind.Local).ToUniversalTime();

    private IReadOnlyList<DeliveredNotification> TakeDue()
    {
        var now = _time.GetUtcNow().UtcDateTime;
        // pumped every frame: nothing is allocated while nothing is due
        return AnyDue(now) ? TakeDue(now) : Array.Empty<DeliveredNotification>();
    }

    private List<DeliveredNotification> TakeDue(DateTime now)
    {
        var due = _scheduled.Where(n => n.Notification.FireTime <= now).OrderBy(n => n.Notification.FireTime).ThenBy(n => n.Id).ToList();
        foreach (var delivered in due)
        {
            _scheduled.Remove(delivered);
            _displayed.Add(delivered);
        }
        return due;
    }

    private bool AnyDue(DateTime now)
    {
        foreach (var scheduled in _scheduled)
        {
            if (scheduled.Notification.FireTime <= now)
                return true;
        }
        return false;
    }

    private void Load()
    {
        string? text;
        try
        {
            text = AtomicFile.ReadAllTextOrNull(_path);
        }
        catch (IOException)
        {
            return;
        }
        if (text is null)
            return;
        State? state;
        try
        {
            state = JsonSerializer.Deserialize(text, StateJson.Default.State);
        }
        catch (JsonException)
        {
            // a damaged file is kept aside rather than lost, and the service starts empty
            File.Copy(_path, _path + ".broken", overwrite: true);
            return;
        }
        if (state is null)
            return;
        _nextId = Math.Max(1, state.NextId);
        foreach (var channel in state.Channels ?? [])
            _channels[channel.Id] = channel;
        _scheduled.AddRange((state.Scheduled ?? []).Select(Restore));
        _displayed.AddRange((state.Displayed ?? []).Select(Restore));
    }

    private static DeliveredNotification Restore(DeliveredNotification stored) =>
        stored with { Notification = WithUtcFireTime(stored.Notification) };

    private static DesktopNotification WithUtcFireTime(DesktopNotification n)
    {
        n.FireTime = DateTime.SpecifyKind(n.FireTime, DateTimeKind.Utc);
        return n;
    }

    private void Save() => AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(
        new State(_nextId, [.. _channels.Values], [.. _scheduled], [.. _displayed]), StateJson.Default.State));

    private sealed record State(int NextId, List<NotificationChannel>? Channels, List<DeliveredNotification>? Scheduled, List<DeliveredNotification>? Displayed);

    // generated at build: the file is read at every start, on the way to the first frame
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(State))]
    private sealed partial class StateJson : JsonSerializerContext;
}
