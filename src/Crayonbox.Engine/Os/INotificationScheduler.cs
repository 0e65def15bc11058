namespace Crayonbox.Engine.Os;

/// <summary>
/// The system's scheduled notifications, as an app sees them: a permission to post, channels that
/// group the app's notifications, notifications due at a time, and cancelling all of the app's own.
/// Every member returns at once; a scheduler that talks to a system service does that work off the
/// caller's thread.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>Whether the user lets this app post notifications now.</summary>
    bool HasPermission { get; }

    /// <summary>Asks the user; <paramref name="answered"/> gets true when they allowed it (on the caller's thread).</summary>
    void RequestPermission(Action<bool> answered);

    /// <summary>Registers a channel; registering one that exists again is harmless.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Cancels every notification this app scheduled, pending or shown.</summary>
    void CancelAll();

    /// <summary>Schedules a notification; one with the same id replaces the earlier one.</summary>
    void Schedule(ScheduledNotification notification);

    /// <summary>The notifications scheduled and not yet cancelled or shown, as far as this scheduler knows.</summary>
    IReadOnlyList<ScheduledNotification> Pending { get; }

    /// <summary>
    /// Why reminders cannot work on this computer, in a few words a grown-up can act on (a missing
    /// tool, no user session); null while nothing is known to stop them. May be worked out on first
    /// use; cheap enough for the main thread.
    /// </summary>
    string? UnavailableReason => null;
}
