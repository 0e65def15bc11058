using System.Globalization;
using System.Text;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Engine.Os;

/// <summary>
/// Scheduled notifications on a Linux desktop: each one is a timer unit of the user's service
/// manager, written into the user's unit folder ($XDG_CONFIG_HOME/systemd/user) with a service that
/// runs notify-send when it is due, and enabled, so it survives logging out and switching the
/// computer off: a persistent calendar timer that was due while the computer was off fires at the
/// next login. The timer is set to the wall-clock fire time (a timer counting awake time would slip
/// by the hours the computer sleeps). Cancelling disables and deletes the app's timers. The
/// commands run one after the other on a worker thread, so a slow service manager never holds up a
/// frame; their results only reach the log. Where the tools or the user's session bus are missing,
/// that is logged once, every call does nothing, and <see cref="UnavailableReason"/> says why.
/// </summary>
public sealed class LinuxNotificationScheduler : INotificationScheduler, IDisposable
{
    public static readonly TimeSpan CommandTimeout = TimeSpan.FromSeconds(10);

    /// <summary>systemctl's exit code for "unit not loaded": nothing was pending.</summary>
    private const int UnitNotLoaded = 5;

    private static readonly string[] Tools = ["systemctl", "notify-send"];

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
    // Both under _lock: whether the computer has been looked at, and what stops reminders (null: nothing).
    private bool _checked;
    // Why reminders are off, as a message of the catalog and its values: shown in the family's language, logged in English.
    private string? _offReason;
    private (string Name, object? Value)[] _offValues = [];
    private string _notifySend = "notify-send";

    public LinuxNotificationScheduler(string appName)
        : this(appName, new SystemProcessRunner(), Environment.GetEnvironmentVariable, File.Exists, TimeProvider.System) { }

    /// <param name="fileExists">Looks for the tools on PATH; the unit files themselves are real files under the folder <paramref name="env"/> points at.</param>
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

    /// <summary>
    /// What stops reminders here: a missing tool, no home folder, no user session or session bus, or
    /// a tool that could not be started. Looking only checks files and the environment.
    /// </summary>
    public string? UnavailableReason
    {
        get
        {
            lock (_lock)
            {
                Check();
                return _offReason == null ? null : _(_offReason, _offValues);
            }
        }
    }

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

    /// <summary>The user's own unit folder; null when the session has no home to put it in.</summary>
    internal string? UnitFolder
    {
        get
        {
            var config = _env("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            {
                var home = _env("HOME");
                if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
                config = Path.Combine(home, ".config");
            }
            return Path.Combine(config, "systemd", "user");
        }
    }

    public void CancelAll()
    {
        lock (_lock) _pending.Clear();
        Enqueue(() =>
        {
            // Loaded timers of this app, including the per-session ones earlier versions made.
            var r = _runner.Run("systemctl", CancelArguments(), CommandTimeout);
            if (!Usable(r, "systemctl")) return;
            if (r.ExitCode != 0 && r.ExitCode != UnitNotLoaded)
                Log.Warning($"Could not cancel the {_appName} reminders: systemctl exited with {r.ExitCode}{Detail(r)}");
            var timers = OwnTimerFiles();
            if (timers.Length == 0) return;
            var names = timers.Select(Path.GetFileName).ToArray();
            var d = _runner.Run("systemctl", ["--user", "disable", .. names!], CommandTimeout);
            if (!Usable(d, "systemctl")) return;
            if (d.ExitCode != 0) Log.Warning($"Could not disable the {_appName} reminders: systemctl exited with {d.ExitCode}{Detail(d)}");
            var folder = UnitFolder!;
            foreach (var timer in timers)
            {
                var unit = Path.GetFileNameWithoutExtension(timer);
                // Whatever disable left behind goes too, so nothing of ours starts at the next login.
                FileIo.Delete(Path.Combine(folder, "timers.target.wants", unit + ".timer"));
                FileIo.Delete(timer);
                FileIo.Delete(Path.Combine(folder, unit + ".service"));
            }
            Reload();
        });
    }

    public void Schedule(ScheduledNotification notification)
    {
        int importance;
        lock (_lock) importance = _channels.TryGetValue(notification.ChannelId, out var c) ? c.Importance : NotificationChannel.DefaultImportance;
        var now = _time.GetUtcNow();
        Enqueue(() =>
        {
            var folder = UnitFolder!;
            var unit = UnitFor(notification.Id);
            try
            {
                // The service first: a timer never points at a service that is not there yet.
                FileIo.WriteAtomic(Path.Combine(folder, unit + ".service"), ServiceUnit(notification, importance));
                FileIo.WriteAtomic(Path.Combine(folder, unit + ".timer"), TimerUnit(notification, now));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not schedule the {_appName} reminder: {e.Message}");
                return;
            }
            if (!Reload()) return;
            var r = _runner.Run("systemctl", EnableArguments(notification.Id), CommandTimeout);
            if (!Usable(r, "systemctl")) return;
            if (r.ExitCode != 0)
            {
                Log.Warning($"Could not schedule the {_appName} reminder: systemctl exited with {r.ExitCode}{Detail(r)}");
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

    internal string[] EnableArguments(int id) => ["--user", "enable", "--now", UnitFor(id) + ".timer"];

    private bool Reload()
    {
        var r = _runner.Run("systemctl", ["--user", "daemon-reload"], CommandTimeout);
        if (!Usable(r, "systemctl")) return false;
        if (r.ExitCode == 0) return true;
        Log.Warning($"Could not schedule the {_appName} reminder: systemctl daemon-reload exited with {r.ExitCode}{Detail(r)}");
        return false;
    }

    private string[] OwnTimerFiles()
    {
        var folder = UnitFolder;
        if (folder == null || !Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, _unitPrefix + "*.timer").Order(StringComparer.Ordinal).ToArray();
    }

    internal string TimerUnit(ScheduledNotification n, DateTimeOffset now)
    {
        var due = n.FireTime.ToUniversalTime();
        var sb = new StringBuilder();
        sb.Append("[Unit]\nDescription=").Append(Specifiers(_appName + " reminder")).Append('\n');
        sb.Append("\n[Timer]\n");
        // A time already past (or about to be) still shows, right away.
        if (due - now < TimeSpan.FromSeconds(2)) sb.Append("OnActiveSec=1s\n");
        else sb.Append("OnCalendar=").Append(due.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        // Due while the computer was off: fire at the next login instead of never.
        sb.Append("Persistent=true\nAccuracySec=1min\n");
        sb.Append("\n[Install]\nWantedBy=timers.target\n");
        return sb.ToString();
    }

    internal string ServiceUnit(ScheduledNotification n, int importance)
    {
        var args = new List<string>
        {
            _notifySend,
            "--app-name=" + _appName,
            "--urgency=" + (importance <= 2 ? "low" : "normal"),
        };
        if (!string.IsNullOrWhiteSpace(n.SmallIcon)) args.Add("--icon=" + n.SmallIcon.Trim());
        args.Add("--"); // a title starting with "-" is still a title
        args.Add(n.Title);
        args.Add(n.Text);
        var sb = new StringBuilder();
        sb.Append("[Unit]\nDescription=").Append(Specifiers(_appName + " reminder")).Append('\n');
        sb.Append("\n[Service]\nType=oneshot\nExecStart=").Append(string.Join(' ', args.Select(QuoteArgument))).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// One ExecStart argument, quoted so the service manager hands it over exactly: in double quotes,
    /// with backslash, quote, newline and tab escaped C-style, "%" (specifiers) and "$" (variables)
    /// doubled. Nothing in a title or text can become a second argument or a command.
    /// </summary>
    internal static string QuoteArgument(string value)
    {
        var sb = new StringBuilder("\"");
        foreach (var ch in value)
        {
            switch (ch)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '%': sb.Append("%%"); break;
                case '$': sb.Append("$$"); break;
                default:
                    if (char.IsControl(ch)) sb.Append(' ');
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    private static string Specifiers(string text) => text.Replace("%", "%%").Replace("\n", " ");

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

    private bool IsAvailable()
    {
        lock (_lock)
        {
            Check();
            return _offReason == null;
        }
    }

    // Under _lock: looks at the computer once.
    private void Check()
    {
        if (_checked) return;
        _checked = true;
        var missing = Tools.FirstOrDefault(t => FindOnPath(t) == null);
        var runtime = _env("XDG_RUNTIME_DIR");
        string? reason = null;
        if (missing != null) reason = N_("{tool} was not found");
        else if (UnitFolder == null) reason = N_("there is no home folder for the timers");
        else if (string.IsNullOrEmpty(runtime)) reason = N_("there is no user session (XDG_RUNTIME_DIR is not set)");
        else if (string.IsNullOrEmpty(_env("DBUS_SESSION_BUS_ADDRESS")) && !_fileExists(Path.Combine(runtime, "bus")))
            reason = N_("there is no user session bus");
        if (reason != null) TurnOff(reason, ("tool", missing));
        // The service manager wants a full path to the program.
        else _notifySend = FindOnPath("notify-send")!;
    }

    private bool Usable(ProcessResult r, string tool)
    {
        if (r.TimedOut)
        {
            Log.Warning($"{tool} did not answer within {CommandTimeout.TotalSeconds:0} s; the {_appName} reminder may be missing");
            return false;
        }
        if (r.Started) return true;
        TurnOff(N_("{tool} could not be started ({error})"), ("tool", tool), ("error", r.Error));
        return false;
    }

    private void TurnOff(string reason, params (string Name, object? Value)[] values)
    {
        lock (_lock)
        {
            _checked = true;
            if (_offReason != null) return;
            _offReason = reason;
            _offValues = values;
        }
        Log.Info($"Reminders are off on this computer: {Fill(reason, values)}.");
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
