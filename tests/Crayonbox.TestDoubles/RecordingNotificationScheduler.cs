using Crayonbox.Engine.Os;

namespace Crayonbox.TestDoubles;

/// <summary>
/// A notification scheduler for tests that behaves like the system's: a notification with the same
/// id replaces the earlier one, cancelling drops everything the app scheduled, and moving its clock
/// past a fire time shows that notification. It outlives a game, so two app starts can share one
/// and be checked together. Every call is written to <see cref="History"/> in order.
/// </summary>
public sealed class RecordingNotificationScheduler : INotificationScheduler
{
    private readonly List<ScheduledNotification> _pending = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new();

    /// <summary>Whether the user has allowed notifications.</summary>
    public bool Granted { get; set; } = true;

    /// <summary>What the user answers when asked.</summary>
    public bool GrantWhenAsked { get; set; } = true;

    public int PermissionRequests { get; private set; }

    /// <summary>What the scheduler says stops reminders on this computer; null (the default) when nothing does.</summary>
    public string? UnavailableReason { get; set; }

    /// <summary>The calls in order: "CancelAll", "RegisterChannel &lt;id&gt;", "Schedule &lt;id&gt;", "RequestPermission".</summary>
    public List<string> History { get; } = new();

    /// <summary>Notifications whose time came before they were cancelled.</summary>
    public List<ScheduledNotification> Shown { get; } = new();

    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    public IReadOnlyList<ScheduledNotification> Pending => _pending;

    public bool HasPermission => Granted;

    public void RequestPermission(Action<bool> answered)
    {
        History.Add("RequestPermission");
        PermissionRequests++;
        if (GrantWhenAsked) Granted = true;
        answered(GrantWhenAsked);
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        History.Add("RegisterChannel " + channel.Id);
        _channels[channel.Id] = channel;
    }

    public void CancelAll()
    {
        History.Add("CancelAll");
        _pending.Clear();
        Shown.Clear();
    }

    public void Schedule(ScheduledNotification notification)
    {
        History.Add("Schedule " + notification.Id);
        if (!Granted) return; // the system drops what the app may not post
        if (!_channels.ContainsKey(notification.ChannelId))
            throw new InvalidOperationException($"no channel \"{notification.ChannelId}\" registered");
        _pending.RemoveAll(n => n.Id == notification.Id);
        _pending.Add(notification);
    }

    /// <summary>Lets time pass: every notification due by <paramref name="now"/> is shown.</summary>
    public void AdvanceTo(DateTimeOffset now)
    {
        foreach (var n in _pending.Where(n => n.FireTime <= now).ToList())
        {
            _pending.Remove(n);
            Shown.Add(n);
        }
    }
}
