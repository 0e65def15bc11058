using System.Globalization;
using System.Text;
using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Scheduled notifications on a Linux desktop: each one is a transient timer of the user's service
/// manager that runs notify-send when it is due, so the reminder comes even when the app is closed.
/// The timer is set to the wall-clock fire time (a timer counting awake time would slip by the
/// hours the computer sleeps). Cancelling stops the app's timers. The commands run one after the
/// other on a worker thread, so a slow service manager never holds up a frame; their results only
/// reach the log. Where the tools or the user's session bus are missing, that is logged once and
/// every call does nothing.
/// </summary>
public sealed class LinuxNotificationScheduler : INotificationScheduler, IDisposable
{
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    /// <summary>systemctl's exit code for "unit not loaded": nothing was pending.</summary>
    private const int UnitNotLoaded = 5;

    private static readonly string[] Tools = ["systemd-run", "systemctl", "notify-send"];

    private readonly string _appName;
    private readonly string _unitPrefix;
    private readonly IProcessRunner _runner;
    private readonly Func<string, string?> _env;
    private readonly Func<string, bool> _fileExists;
    private readonly TimeProvider _time;
    private readonly object _lock = new();
    private readonly List<ScheduledNotification> _pending = new();
    private readonly Dictionary<string, NotificationChannel> _channels = new();
    private Task _tail = Task.CompletedTask;
    private bool? _available;

    public LinuxNotificationScheduler(string appName)
        : this(appName, new SystemProcessRunner(), Environment.GetEnvironmentVariable, File.Exists, TimeProvider.System) { }

    internal LinuxNotificationScheduler(string appName, IProcessRunner runner, Func<string, string?> env, Func<string, bool> fileExists, TimeProvider time)
    {
        _appName = string.IsNullOrWhiteSpace(appName) ? "app" : appName.Trim();
        _unitPrefix = UnitName(_appName) + "-reminder-";
        _runner = runner;
        _env = env;
        _fileExists = fileExists;
        _time = time;
    }

    /// <summary>The desktop has no per-app switch an app could ask for: posting is allowed.</summary>
    public bool HasPermission => true;

    public void RequestPermission(Action<bool> answered) => answered(true);

    /// <summary>Desktop notifications have no channels; the channel's importance sets the urgency.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_lock) _channels[channel.Id] = channel;
    }

    public IReadOnlyList<ScheduledNotification> Pending
    {
        get { lock (_lock) return _pending.ToArray(); }
    }

    public void CancelAll()
    {
        lock (_lock) _pending.Clear();
        Enqueue(() =>
        {
            var r = _runner.Run("systemctl", CancelArguments(), CommandTimeout);
            if (!Usable(r, "systemctl")) return;
            if (r.ExitCode != 0 && r.ExitCode != UnitNotLoaded)
                Log.Warning($"Could not cancel the {_appName} reminders: systemctl exited with {r.ExitCode}{Detail(r)}");
        });
    }

    public void Schedule(ScheduledNotification notification)
    {
        int importance;
        lock (_lock) importance = _channels.TryGetValue(notification.ChannelId, out var c) ? c.Importance : NotificationChannel.DefaultImportance;
        var args = ScheduleArguments(notification, importance, _time.GetUtcNow());
        Enqueue(() =>
        {
            var r = _runner.Run("systemd-run", args, CommandTimeout);
            if (!Usable(r, "systemd-run")) return;
            if (r.ExitCode != 0)
            {
                Log.Warning($"Could not schedule the {_appName} reminder: systemd-run exited with {r.ExitCode}{Detail(r)}");
                return;
            }
            lock (_lock)
            {
                _pending.RemoveAll(n => n.Id == notification.Id);
                _pending.Add(notification);
            }
            Log.Info($"Reminder scheduled for {notification.FireTime.ToLocalTime():yyyy-MM-dd HH:mm}");
        });
    }

    internal string UnitFor(int id) => _unitPrefix + id.ToString(CultureInfo.InvariantCulture);

    internal string[] CancelArguments() => ["--user", "stop", _unitPrefix + "*.timer", _unitPrefix + "*.service"];

    internal string[] ScheduleArguments(ScheduledNotification n, int importance, DateTimeOffset now)
    {
        var args = new List<string>
        {
            "--user",
            "--unit=" + UnitFor(n.Id),
            "--description=" + _appName + " reminder",
            "--collect",
        };
        var due = n.FireTime.ToUniversalTime();
        // A time already past (or about to be) still shows, right away.
        if (due - now < TimeSpan.FromSeconds(2)) args.Add("--on-active=1s");
        else args.Add("--on-calendar=" + due.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        args.Add("--timer-property=AccuracySec=1min");
        args.Add("--timer-property=RemainAfterElapse=no");
        args.Add("notify-send");
        args.Add("--app-name=" + _appName);
        args.Add("--urgency=" + (importance <= 2 ? "low" : "normal"));
        if (!string.IsNullOrWhiteSpace(n.SmallIcon)) args.Add("--icon=" + n.SmallIcon.Trim());
        args.Add("--"); // a title starting with "-" is still a title
        args.Add(n.Title);
        args.Add(n.Text);
        return args.ToArray();
    }

    /// <summary>Waits until the queued commands have run; false when they took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task t;
        lock (_lock) t = _tail;
        return t.Wait(timeout);
    }

    /// <summary>Gives commands still queued (a reminder scheduled just before quitting) a moment to run.</summary>
    public void Dispose() => WaitIdle(TimeSpan.FromSeconds(3));

    private void Enqueue(Action work)
    {
        lock (_lock)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    if (IsAvailable()) work();
                }
                catch (Exception e)
                {
                    Log.Warning($"The {_appName} reminder command failed: {e.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    // Only the worker reads and writes _available, one command at a time.
    private bool IsAvailable()
    {
        if (_available is { } known) return known;
        var missing = Tools.FirstOrDefault(t => FindOnPath(t) == null);
        var runtime = _env("XDG_RUNTIME_DIR");
        string? reason = null;
        if (missing != null) reason = missing + " was not found";
        else if (string.IsNullOrEmpty(runtime)) reason = "there is no user session (XDG_RUNTIME_DIR is not set)";
        else if (string.IsNullOrEmpty(_env("DBUS_SESSION_BUS_ADDRESS")) && !_fileExists(Path.Combine(runtime, "bus")))
            reason = "there is no user session bus";
        if (reason != null) TurnOff(reason);
        else _available = true;
        return _available!.Value;
    }

    private bool Usable(ProcessResult r, string tool)
    {
        if (r.TimedOut)
        {
            Log.Warning($"{tool} did not answer within {CommandTimeout.TotalSeconds:0} s; the {_appName} reminder may be missing");
            return false;
        }
        if (r.Started) return true;
        TurnOff($"{tool} could not be started ({r.Error})");
        return false;
    }

    private void TurnOff(string reason)
    {
        _available = false;
        Log.Info($"Reminders are off on this computer: {reason}.");
    }

    private string? FindOnPath(string tool)
    {
        var path = _env("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, tool);
            if (_fileExists(candidate)) return candidate;
        }
        return null;
    }

    private static string Detail(ProcessResult r) => string.IsNullOrWhiteSpace(r.StdErr) ? "" : ": " + r.StdErr.Trim();

    /// <summary>A unit name part: lower case letters, digits and dashes.</summary>
    internal static string UnitName(string appName)
    {
        var sb = new StringBuilder();
        foreach (var ch in appName.ToLowerInvariant())
            sb.Append(ch is >= 'a' and <= 'z' or >= '0' and <= '9' ? ch : '-');
        var s = sb.ToString().Trim('-');
        return s.Length == 0 ? "app" : s;
    }
}
