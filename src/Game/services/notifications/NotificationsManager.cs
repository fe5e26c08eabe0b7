/*
 * Records local notifications, judges by the clock whether each one is due, and queues a reminder
 * about a day ahead. Init sets up the service with one channel and must run first, because the
 * service creates no notification while it has no channels. Schedule24hReminder then loads the
 * saved list, asks the service about its first entry and, unless that is still waiting, passes new
 * texts and a due time to SendNotification. That method registers the notification with the
 * service and writes the list back to the save. The service holds its own records in memory and
 * writes a log line for each call.
 */
using System.Globalization;
using System.Text.Json;
using Brindle.Platform.DI;
using Brindle.Platform.Logging;
using Brindle.Platform.Save;
using Vela.Brindle.Statistics;
using Vela.Brindle.UserProfile;

namespace Managers;

public enum NotificationStatus { Unknown, Scheduled, Delivered }

/// <summary>A channel of local notifications.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, bool ShowsBadge, bool EnableLights,
    bool EnableVibration, string Importance, string LockScreenVisibility, long[]? VibrationPattern);

/// <summary>One notification as scheduled.</summary>
public sealed class PendingNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    public string Group { get; set; } = "";
    public DateTime DeliveryTime { get; set; }
    public string? SmallIcon { get; set; }
    public string? LargeIcon { get; set; }
    public int? BadgeNumber { get; set; }
    public bool Reschedule { get; set; }
}

/// <summary>The scheduled notifications, kept in their own save "NotificationsData".</summary>
public sealed class PendingNotificationsContainer
{
    /// <summary>
    /// The property name is also the JSON key, so renaming it would make existing saves read as an
    /// empty list.
    /// </summary>
    public List<PendingNotification> list { get; set; } = new();
}

/// <summary>
/// The local-notification service stand-in: it records what is scheduled and when it is due, as
/// JSON lines in notifications.log in the data folder; a notification counts as delivered once its time has passed.
/// </summary>
public sealed class LocalNotificationService
{
    public const string LogFile = "notifications.log";

    private readonly JsonLinesLog _log;
    private readonly Func<DateTime> _now;
    /// <summary>
    /// Status lookups read this map, not the log file, so an id is known here only after Schedule
    /// was called on this same instance.
    /// </summary>
    private readonly Dictionary<int, PendingNotification> _scheduled = new();
    private int _lastId;

    public LocalNotificationService(string dataDirectory, SecretFilter filter, Func<DateTime> localNow)
    {
        _log = new JsonLinesLog(Path.Combine(dataDirectory, LogFile), filter);
        _now = localNow;
    }

    public string LogPath => _log.Path;
    public bool AutoBadging { get; private set; }
    public bool ShowInForeground { get; private set; }
    public IReadOnlyList<NotificationChannel> Channels { get; private set; } = Array.Empty<NotificationChannel>();

    public void Configure(bool autoBadging, bool showInForeground)
    {
        AutoBadging = autoBadging;
        ShowInForeground = showInForeground;
    }

    public void Initialize(params NotificationChannel[] channels)
    {
        Channels = channels;
        _log.Write("init", ("channels", channels.Select(c => c.Id).ToArray()));
    }

    /// <summary>
    /// Ids count up from 1 within this instance. Without a channel the result is null and no id is
    /// used up, which SendNotification passes on to its caller.
    /// </summary>
    public PendingNotification? CreateNotification() => Channels.Count == 0 ? null : new PendingNotification { Id = ++_lastId };

    public void Schedule(PendingNotification n)
    {
        // Scheduling the same id again replaces the earlier entry. The object itself is kept, not
        // a copy, so a later change to its DeliveryTime changes the status too.
        _scheduled[n.Id] = n;
        _log.Write("schedule", ("id", n.Id), ("group", n.Group), ("title", n.Title), ("body", n.Body),
            ("due", n.DeliveryTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture)), ("badge", n.BadgeNumber));
    }

    public NotificationStatus GetStatus(int id)
    {
        if (!_scheduled.TryGetValue(id, out var n)) return NotificationStatus.Unknown;
        // Nothing is pushed when the time comes; the state is worked out on each call. A
        // notification due at 09:00 is Scheduled at 08:59 and Delivered from 09:00 on, since equal
        // times count as passed.
        return n.DeliveryTime > _now() ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
    }
}

/// <summary>
/// Schedules a reminder a day after play through the local notifications, and keeps what it
/// scheduled in its own small save. Built and bound; the shipped game does not start it.
/// </summary>
public class NotificationsManager
{
    public const string ReminderChannelId = "reminder_channel1";
    public const string TitleTerm = "apploaderstate/25htitle";
    public const string BodyTerm = "apploaderstate/24hnotification";

    private readonly string _saveId = "NotificationsData";
    [Inject] private LocalNotificationService _service = null!;
    [Inject] private SaveSerializer _serializer = null!;
    [Inject(Optional = true)] private IProfileTime? _time = null;
    private PendingNotificationsContainer _container = new();

    public LocalNotificationService Service => _service;

    /// <summary>The texts of localization terms; without localization a term reads as itself.</summary>
    public Func<string, string>? Localize { get; set; }

    /// <summary>
    /// Due times are computed from the profile's clock when one is bound, otherwise from the
    /// machine's local time. The service compares them with the clock given to its constructor, so
    /// the two need to agree.
    /// </summary>
    private DateTime Now => _time?.Now ?? DateTime.Now;

    public void Init()
    {
        var channel = new NotificationChannel(ReminderChannelId, "Reminder Channel", "Reminder notifications",
            ShowsBadge: true, EnableLights: false, EnableVibration: true, Importance: "Default", LockScreenVisibility: "Public",
            VibrationPattern: null);
        _service.Configure(autoBadging: true, showInForeground: true);
        _service.Initialize(channel);
        _container = new PendingNotificationsContainer();
        // An existing save is left untouched here; its entries come into memory when
        // Schedule24hReminder loads them.
        if (!_serializer.Exists(_saveId)) Save();
    }

    public void Schedule24hReminder()
    {
        // Loading comes before sending because SendNotification saves the whole container: the
        // stored entries have to be in it to be written back with the new one.
        _container = Load();
        string title = Term(TitleTerm), body = Term(BodyTerm);
        // With an empty list the reminder is due 23 hours ahead, so play at 10:00 gives 09:00 the
        // next day. Once an entry exists and is no longer waiting, the delay is 24 hours.
        var delay = TimeSpan.FromHours(23);
        if (_container.list.Count > 0)
        {
            var status = GetNotificationStatus(_container.list[0].Id);
            Log.Info("status " + status);
            // A reminder still waiting ends the call, so repeated calls do not pile up reminders.
            if (status == NotificationStatus.Scheduled) return;
            delay = TimeSpan.FromHours(24);
        }
        var deliveryTime = Now + delay;
        Log.Info("deliveryTime " + deliveryTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
        SendNotification(title, body, deliveryTime, null, true, ReminderChannelId, "icon_0", "icon_1");
    }

    public PendingNotification? SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null,
        bool reschedule = false, string channelId = "", string? smallIcon = null, string? largeIcon = null)
    {
        var n = _service.CreateNotification();
        if (n == null) return null;
        n.Title = title;
        n.Body = body;
        // An empty channel id falls back to the reminder channel, so Group is filled in either
        // way.
        n.Group = string.IsNullOrEmpty(channelId) ? ReminderChannelId : channelId;
        n.DeliveryTime = deliveryTime;
        n.SmallIcon = smallIcon;
        n.LargeIcon = largeIcon;
        if (badgeNumber != null) n.BadgeNumber = badgeNumber;
        _service.Schedule(n);
        // The flag is set after scheduling and is not part of the log line; it still reaches the
        // save, which is written below.
        n.Reschedule = reschedule;
        _container.list.Add(n);
        Save();
        Log.Info($"Queued notification with ID \"{n.Id}\" at {deliveryTime:HH:mm}");
        return n;
    }

    public NotificationStatus GetNotificationStatus(int id) => _service.GetStatus(id);

    private string Term(string term) => Localize?.Invoke(term) ?? term;

    private void Save() => _serializer.Save(_saveId, JsonSerializer.Serialize(_container));

    private PendingNotificationsContainer Load()
    {
        var result = _serializer.Load(_saveId, json =>
        {
            // Broken JSON becomes a null value, so the caller goes on with an empty list and a
            // warning instead of an exception.
            try { return JsonSerializer.Deserialize<PendingNotificationsContainer>(json); }
            catch (JsonException) { return null; }
        });
        if (result.Value == null && result.Status != SaveLoadStatus.Missing)
            Log.Warning($"[Notifications] the save {_saveId} cannot be read ({result.Status}); it starts empty");
        var container = result.Value ?? new PendingNotificationsContainer();
        // A save holding "list": null overrides the property's initializer, and the Count and Add
        // calls would then fail.
        container.list ??= new List<PendingNotification>();
        return container;
    }
}
