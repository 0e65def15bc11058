/*
 * Answers each scheduler call at once and keeps no notification, so Pending stays empty even after
 * Schedule.
 */
using Crayonbox.Engine.Core;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Os;

/// <summary>Where the app has no way to schedule notifications: says so once, then does nothing.</summary>
public sealed class UnsupportedNotificationScheduler(string systemName) : INotificationScheduler
{
    /// <summary>
    /// Set by the first Schedule and not cleared by CancelAll, so later calls return before
    /// logging.
    /// </summary>
    private bool _said;

    /// <summary>
    /// True even here: the obstacle is told through UnavailableReason, not as a refused permission.
    /// </summary>
    public bool HasPermission => true;
    public string? UnavailableReason => _("not supported on {system}", ("system", systemName));
    public IReadOnlyList<ScheduledNotification> Pending => [];

    /// <summary>
    /// Runs the callback synchronously, before this method returns.
    /// </summary>
    public void RequestPermission(Action<bool> answered) => answered(true);
    public void RegisterChannel(NotificationChannel channel) { }
    public void CancelAll() { }

    public void Schedule(ScheduledNotification notification)
    {
        if (_said) return;
        _said = true;
        Log.Info($"Reminders are not supported on {systemName}; none will be scheduled.");
    }
}
