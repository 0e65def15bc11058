/*
 * Tests LinuxNotificationScheduler without a running systemd: FakeRunner records each command and
 * answers with a chosen result, while the unit files are really written to a temporary config
 * folder and read back. Scheduler() joins the runner, the _env variables, the _files set of paths
 * that count as existing, and a fixed clock; tests alter these before calling it. Commands run in
 * the background, so a test calls Idle before it reads commands, unit files or log lines. The sink
 * set in the constructor collects reminder lines from the process-wide Log until Dispose removes
 * it.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Tests.Text;
using Crayonbox.Engine.Text;

namespace Crayonbox.Engine.Tests.Os;

// The reason reminders are off is shown in the language of the catalog, which is one for the process.
[Collection(WordsCollection.Name)]
public sealed class LinuxNotificationSchedulerTests : IDisposable
{
    /// <summary>
    /// 15:30 in UTC. The one-hour offset makes a missing conversion visible, since the timers are
    /// written in UTC.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 10, 16, 30, 0, TimeSpan.FromHours(1));

    private readonly FakeRunner _runner = new();
    private readonly TempFolder _config = new();
    /// <summary>
    /// Together with _files this is a complete session; the tests for missing pieces take away one
    /// part at a time.
    /// </summary>
    private readonly Dictionary<string, string> _env = new()
    {
        ["HOME"] = "/home/kid",
        ["PATH"] = "/usr/local/bin:/usr/bin",
        ["XDG_RUNTIME_DIR"] = "/run/user/1000",
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus",
    };
    /// <summary>
    /// Stands in for the file system when tools and the bus socket are looked up. Nothing is in
    /// /usr/local/bin, so the search has to go on to the second PATH entry.
    /// </summary>
    private readonly HashSet<string> _files = ["/usr/bin/systemctl", "/usr/bin/notify-send", "/run/user/1000/bus"];
    /// <summary>
    /// Guarded by a lock on the list itself, because log lines can arrive from the scheduler's
    /// background work while a test reads them. The sink's filter "eminder" matches both "Reminder"
    /// and "reminder".
    /// </summary>
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public LinuxNotificationSchedulerTests()
    {
        // Only this class writes reminder lines, and its tests run one at a time.
        _sink = Log.AddSink(e => { if (e.Message.Contains("eminder")) lock (_log) _log.Add(e); });
        // Takes precedence over HOME, so units land in the temporary folder and not under
        // /home/kid. It is set here because a field initializer cannot read _config.
        _env["XDG_CONFIG_HOME"] = _config.Path;
    }

    public void Dispose()
    {
        _sink.Dispose();
        _config.Dispose();
    }

    private string Units => _config.Combine("systemd", "user");

    private string Unit(string name) => File.ReadAllText(Path.Combine(Units, name));

    /// <summary>
    /// Lists folders and links as well as files, relative to the unit folder and in ordinal order
    /// so that lists can be compared. A unit folder that was never made gives an empty array.
    /// </summary>
    private string[] UnitFiles() => Directory.Exists(Units)
        ? Directory.GetFileSystemEntries(Units, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Units, f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    private LinuxNotificationScheduler Scheduler(string app = "Crayonbox") =>
        new(app, _runner, k => _env.GetValueOrDefault(k), _files.Contains, new FixedTime(Now));

    private static ScheduledNotification Reminder(string title = "Crayonbox", string text = "🎨 Time to color!", TimeSpan? after = null, string icon = "") =>
        new(1, title, text, Now + (after ?? TimeSpan.FromHours(24)), "coloring_channel", icon);

    /// <summary>
    /// The limit turns a stuck command into a failed assertion instead of a test run that hangs.
    /// </summary>
    private static void Idle(LinuxNotificationScheduler s) => Assert.True(s.WaitIdle(TimeSpan.FromSeconds(5)), "commands still running");

    private LogEntry[] Logged() { lock (_log) return _log.ToArray(); }

    [Fact]
    public void A_reminder_is_a_persistent_timer_unit_enabled_in_the_users_unit_folder()
    {
        var s = Scheduler();
        s.RegisterChannel(new NotificationChannel("coloring_channel", "Coloring Game", "Coloring game notifications"));
        s.CancelAll();
        s.Schedule(Reminder());
        Idle(s);

        // No disable appears because no timer file exists yet. The reload must come before enable,
        // since systemd has to read the newly written units first.
        Assert.Equal(
        [
            "systemctl --user stop crayonbox-reminder-*.timer crayonbox-reminder-*.service",
            "systemctl --user daemon-reload",
            "systemctl --user enable --now crayonbox-reminder-1.timer",
        ], _runner.CommandLines);
        Assert.Equal(["crayonbox-reminder-1.service", "crayonbox-reminder-1.timer"], UnitFiles());
        // A raw string takes the line endings of the source file, so they are normalised to the
        // "\n" the units are written with. The time is Now plus 24 hours in UTC.
        Assert.Equal("""
            [Unit]
            Description=Crayonbox reminder

            [Timer]
            OnCalendar=2025-03-11 15:30:00 UTC
            Persistent=true
            AccuracySec=1min

            [Install]
            WantedBy=timers.target

            """.ReplaceLineEndings("\n"), Unit("crayonbox-reminder-1.timer"));
        Assert.Equal("""
            [Unit]
            Description=Crayonbox reminder

            [Service]
            Type=oneshot
            ExecStart="/usr/bin/notify-send" "--app-name=Crayonbox" "--urgency=normal" "--" "Crayonbox" "🎨 Time to color!"

            """.ReplaceLineEndings("\n"), Unit("crayonbox-reminder-1.service"));
        Assert.Equal(Reminder(), Assert.Single(s.Pending));
        Assert.DoesNotContain(Logged(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_next_start_disables_and_removes_the_old_timer_before_setting_a_new_one()
    {
        var first = Scheduler();
        first.Schedule(Reminder());
        Idle(first);
        // What enabling leaves: the link that starts the timer at login.
        Directory.CreateDirectory(Path.Combine(Units, "timers.target.wants"));
        // FakeRunner only records the enable command, so the link systemd would create is made by
        // hand.
        File.CreateSymbolicLink(Path.Combine(Units, "timers.target.wants", "crayonbox-reminder-1.timer"), Path.Combine(Units, "crayonbox-reminder-1.timer"));
        File.WriteAllText(Path.Combine(Units, "someone-else.timer"), "[Timer]\n");
        _runner.Calls.Clear();

        // A second instance on the same folder stands for the next start of the app. It knows
        // nothing of the first one's reminder and has to find the old timer by its file.
        var s = Scheduler();
        s.CancelAll();
        Idle(s);
        Assert.Equal(
        [
            "systemctl --user stop crayonbox-reminder-*.timer crayonbox-reminder-*.service",
            "systemctl --user disable crayonbox-reminder-1.timer",
            "systemctl --user daemon-reload",
        ], _runner.CommandLines);
        // The link is gone although the fake disable did nothing, so the scheduler deletes it
        // itself. The emptied folder and the foreign timer stay.
        Assert.Equal(["someone-else.timer", "timers.target.wants"], UnitFiles());

        s.Schedule(Reminder(text: "again", after: TimeSpan.FromHours(25)));
        Idle(s);
        Assert.Contains("OnCalendar=2025-03-11 16:30:00 UTC", Unit("crayonbox-reminder-1.timer"));
        Assert.EndsWith("\"again\"\n", Unit("crayonbox-reminder-1.service"));
    }

    [Fact]
    public void Title_and_text_reach_notify_send_as_two_arguments_whatever_they_contain()
    {
        // The unit name is derived from the app name: lower case, hyphens for spaces, and the
        // trailing "%!" dropped, giving crayon-box-100.
        var s = Scheduler("Crayon Box 100%!");
        s.Schedule(Reminder(title: "-rf $(reboot) %h", text: "a; b && 'c' \"d\" `e` \\ $HOME\nnext line", icon: "crayonbox"));
        Idle(s);

        Assert.Equal("systemctl --user enable --now crayon-box-100-reminder-1.timer", _runner.CommandLines.Last());
        var exec = Unit("crayon-box-100-reminder-1.service").Split('\n').Single(l => l.StartsWith("ExecStart="));
        // Escaping follows systemd's rules for ExecStart: % and $ are doubled, quotes and
        // backslashes get a backslash, and a line break becomes \n, which keeps the command on one
        // line. The "--" stops notify-send from reading the title "-rf ..." as an option.
        Assert.Equal("ExecStart=\"/usr/bin/notify-send\" \"--app-name=Crayon Box 100%%!\" \"--urgency=normal\" \"--icon=crayonbox\" \"--\" "
            + "\"-rf $$(reboot) %%h\" \"a; b && 'c' \\\"d\\\" `e` \\\\ $$HOME\\nnext line\"", exec);
        Assert.Contains("Description=Crayon Box 100%%! reminder", Unit("crayon-box-100-reminder-1.timer"));
    }

    [Theory]
    [InlineData(0, "OnActiveSec=1s")]
    [InlineData(-3600, "OnActiveSec=1s")]
    [InlineData(90, "OnCalendar=2025-03-10 15:31:30 UTC")]
    public void A_time_that_is_already_due_fires_at_once(int seconds, string when)
    {
        var s = Scheduler();
        s.Schedule(Reminder(after: TimeSpan.FromSeconds(seconds)));
        Idle(s);
        // The line breaks on both sides make this match a whole line. 90 seconds after 15:30:00
        // UTC is 15:31:30; a due time gets a delay of one second instead, as a one-off calendar
        // date in the past would not come round.
        Assert.Contains("\n" + when + "\n", Unit("crayonbox-reminder-1.timer"));
    }

    [Theory]
    [InlineData(1, "low")]
    [InlineData(2, "low")]
    [InlineData(3, "normal")]
    [InlineData(4, "normal")]
    public void The_channel_importance_sets_the_urgency(int importance, string urgency)
    {
        var s = Scheduler();
        // The channel has to be registered under the id that Reminder uses, and before Schedule,
        // for its importance to reach the unit.
        s.RegisterChannel(new NotificationChannel("coloring_channel", "Coloring Game", "", importance));
        s.Schedule(Reminder());
        Idle(s);
        Assert.Contains("\"--urgency=" + urgency + "\"", Unit("crayonbox-reminder-1.service"));
    }

    /// <summary>
    /// Each row names a file to remove, a variable to remove and the log line expected. The bus row
    /// needs both, since either the socket or the address is enough. Without PATH neither tool can
    /// be found, and systemctl is the one reported.
    /// </summary>
    public static TheoryData<string, string?, string> MissingPieces => new()
    {
        { "/usr/bin/notify-send", null, "Reminders are off on this computer: notify-send was not found." },
        { "/usr/bin/systemctl", null, "Reminders are off on this computer: systemctl was not found." },
        { "", "XDG_RUNTIME_DIR", "Reminders are off on this computer: there is no user session (XDG_RUNTIME_DIR is not set)." },
        { "/run/user/1000/bus", "DBUS_SESSION_BUS_ADDRESS", "Reminders are off on this computer: there is no user session bus." },
        { "", "HOME", "Reminders are off on this computer: there is no home folder for the timers." },
        { "", "PATH", "Reminders are off on this computer: systemctl was not found." },
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void Without_the_tools_or_a_session_it_says_so_once_and_runs_nothing(string removedFile, string? removedVariable, string line)
    {
        _files.Remove(removedFile);
        if (removedVariable != null) _env.Remove(removedVariable);
        // XDG_CONFIG_HOME alone would still give the timers a folder, so the HOME row has to
        // remove both.
        if (removedVariable == "HOME") _env.Remove("XDG_CONFIG_HOME");
        var s = Scheduler();
        // Asked before anything was scheduled, it already knows why (the settings show that reason).
        var reason = line["Reminders are off on this computer: ".Length..^1];
        // The reason is the log line without its common opening and its final full stop.
        Assert.Equal(reason, s.UnavailableReason);
        // The second round would show a repeated log line or a late command.
        for (var i = 0; i < 2; i++)
        {
            s.CancelAll();
            s.Schedule(Reminder());
        }
        Idle(s);

        Assert.Empty(_runner.Calls);
        Assert.Empty(s.Pending);
        Assert.Empty(UnitFiles());
        var entry = Assert.Single(Logged());
        Assert.Equal(new LogEntry(LogLevel.Info, line), entry);
        Assert.Equal(reason, s.UnavailableReason);
    }

    [Fact]
    public void The_reason_reads_in_the_language_shown_and_the_log_line_stays_English()
    {
        _files.Remove("/usr/bin/notify-send");
        // The pseudo language wraps catalog texts in marks, so their presence shows that the
        // reason went through the catalog and their absence that the log line did not.
        Words.Use("", Words.Pseudo);
        try
        {
            var s = Scheduler();
            Assert.Equal(Words.PseudoOpen + "notify-send was not found" + Words.PseudoClose, s.UnavailableReason);
            Assert.Equal("Reminders are off on this computer: notify-send was not found.", Assert.Single(Logged()).Message);
        }
        finally
        {
            // The catalog is shared by the whole process, so English must come back even when an
            // assertion fails.
            Words.Use("", Words.English);
        }
    }

    [Fact]
    public void The_session_bus_socket_alone_is_enough()
    {
        _env.Remove("DBUS_SESSION_BUS_ADDRESS");
        var s = Scheduler();
        s.Schedule(Reminder());
        Idle(s);
        Assert.Equal("systemctl --user enable --now crayonbox-reminder-1.timer", _runner.CommandLines.Last());
        Assert.Null(s.UnavailableReason);
    }

    /// <summary>
    /// Each row gives the systemctl verb that fails, its result, and the level and text of the one
    /// log line expected; a null level means none. Exit code 5 from stop only says that there was
    /// no timer to stop, so it is not reported.
    /// </summary>
    public static TheoryData<string, ProcessResult, LogLevel?, string> Outcomes => new()
    {
        { "stop", ProcessResult.Exited(5, "Unit crayonbox-reminder-1.timer not loaded."), null, "" },
        { "stop", ProcessResult.Exited(1, "Failed to connect to bus: No medium found"), LogLevel.Warning,
            "Could not cancel the Crayonbox reminders: systemctl exited with 1: Failed to connect to bus: No medium found" },
        { "daemon-reload", ProcessResult.Exited(1, "Access denied"), LogLevel.Warning,
            "Could not schedule the Crayonbox reminder: systemctl daemon-reload exited with 1: Access denied" },
        { "enable", ProcessResult.Exited(1, "Unit crayonbox-reminder-1.timer is masked."), LogLevel.Warning,
            "Could not schedule the Crayonbox reminder: systemctl exited with 1: Unit crayonbox-reminder-1.timer is masked." },
        { "enable", ProcessResult.Killed(), LogLevel.Warning, "systemctl did not answer within 10 s; the Crayonbox reminder may be missing" },
        { "enable", ProcessResult.NotStarted("No such file or directory"), LogLevel.Info,
            "Reminders are off on this computer: systemctl could not be started (No such file or directory)." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Exit_codes_are_checked_and_a_failure_is_a_log_line(string verb, ProcessResult result, LogLevel? level, string line)
    {
        _runner.Results[verb] = result;
        var s = Scheduler();
        s.CancelAll();
        s.Schedule(Reminder());
        Idle(s);

        // A failed stop does not keep the new reminder from being set, but a failed reload or
        // enable leaves nothing pending.
        Assert.Equal(verb == "stop" ? 1 : 0, s.Pending.Count);
        // The line for a successful schedule is expected in the stop rows and is not a problem.
        var problems = Logged().Where(e => !e.Message.StartsWith("Reminder scheduled for")).ToArray();
        if (level == null) Assert.Empty(problems);
        else Assert.Equal(new LogEntry(level.Value, line), Assert.Single(problems));
    }

    [Fact]
    public void A_tool_that_cannot_start_turns_reminders_off_for_the_rest_of_the_run()
    {
        _runner.Results["stop"] = ProcessResult.NotStarted("Permission denied");
        var s = Scheduler();
        s.CancelAll();
        s.Schedule(Reminder());
        s.CancelAll();
        Idle(s);
        // Only the first stop was tried: the Schedule and CancelAll after it neither ran a command
        // nor wrote a unit.
        Assert.Equal(["systemctl"], _runner.Calls.Select(c => c.File));
        Assert.Single(Logged());
        Assert.Empty(UnitFiles());
        Assert.Equal("systemctl could not be started (Permission denied)", s.UnavailableReason);
    }

    [Fact]
    public void Cancelling_forgets_what_was_pending()
    {
        var s = Scheduler();
        s.Schedule(Reminder());
        Idle(s);
        s.Schedule(Reminder(text: "again"));
        Idle(s);
        // Both reminders have id 1, so the later one replaces the earlier instead of joining it.
        Assert.Equal("again", Assert.Single(s.Pending).Text);
        s.CancelAll();
        // Read without Idle: the call itself empties Pending, before its background commands need
        // to have finished.
        Assert.Empty(s.Pending);
    }

    [Fact]
    public void A_slow_service_manager_never_holds_up_the_caller()
    {
        using var release = new ManualResetEventSlim();
        // Holds the first command inside FakeRunner.Run until release is set, as a systemctl that
        // hangs would.
        _runner.Block = release;
        var s = Scheduler();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        s.CancelAll();
        s.Schedule(Reminder());
        var callerTime = watch.Elapsed;
        // Still busy after 50 ms, which proves that the commands were waiting while both calls had
        // already returned.
        Assert.False(s.WaitIdle(TimeSpan.FromMilliseconds(50)));
        release.Set();
        Idle(s);

        Assert.True(callerTime < TimeSpan.FromMilliseconds(200), $"the calls took {callerTime.TotalMilliseconds:0} ms");
        Assert.Equal(["stop", "daemon-reload", "enable"], _runner.Calls.Select(c => c.Args[1]));
    }

    [Fact]
    public void The_desktop_grants_notifications()
    {
        var s = Scheduler();
        // Nullable, so that a callback that is not invoked before the assertion fails the test
        // just as a refusal does.
        bool? answer = null;
        s.RequestPermission(a => answer = a);
        Assert.True(s.HasPermission);
        Assert.True(answer);
    }

    /// <summary>
    /// Only the reading of the clock is fixed; timers created from this provider would still run in
    /// real time.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }

    private sealed class FakeRunner : IProcessRunner
    {
        public readonly List<(string File, string[] Args, TimeSpan Timeout)> Calls = new();
        /// <summary>
        /// Set before the scheduler runs. A verb without an entry exits with 0, so a test names
        /// only the command that should fail.
        /// </summary>
        public readonly Dictionary<string, ProcessResult> Results = new();
        public ManualResetEventSlim? Block;

        /// <summary>
        /// Built anew from Calls at each read, so read it after Idle, when no more commands are
        /// being added.
        /// </summary>
        public IEnumerable<string> CommandLines => Calls.Select(c => c.File + " " + string.Join(" ", c.Args));

        /// <summary>
        /// Waits before recording, so a blocked command shows up in Calls only once it is released.
        /// The wait ends after five seconds by itself, which keeps a failed test from leaving the
        /// worker stuck.
        /// </summary>
        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Block?.Wait(TimeSpan.FromSeconds(5));
            lock (Calls) Calls.Add((fileName, arguments.ToArray(), timeout));
            // Keyed by the systemctl verb ("stop", "enable", ...).
            return Results.GetValueOrDefault(arguments.Count > 1 ? arguments[1] : fileName) ?? ProcessResult.Exited(0);
        }
    }
}
