using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;

namespace Crayonbox.Engine.Tests.Os;

public sealed class LinuxNotificationSchedulerTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2025, 3, 10, 16, 30, 0, TimeSpan.FromHours(1));

    private readonly FakeRunner _runner = new();
    private readonly Dictionary<string, string> _env = new()
    {
        ["PATH"] = "/usr/local/bin:/usr/bin",
        ["XDG_RUNTIME_DIR"] = "/run/user/1000",
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus",
    };
    private readonly HashSet<string> _files = ["/usr/bin/systemd-run", "/usr/bin/systemctl", "/usr/bin/notify-send", "/run/user/1000/bus"];
    private readonly List<LogEntry> _log = new();
    private readonly IDisposable _sink;

    public LinuxNotificationSchedulerTests()
    {
        // Only this class writes reminder lines, and its tests run one at a time.
        _sink = Log.AddSink(e => { if (e.Message.Contains("eminder")) lock (_log) _log.Add(e); });
    }

    public void Dispose() => _sink.Dispose();

    private LinuxNotificationScheduler Scheduler(string app = "Crayonbox") =>
        new(app, _runner, k => _env.GetValueOrDefault(k), _files.Contains, new FixedTime(Now));

    private static ScheduledNotification Reminder(string title = "Crayonbox", string text = "🎨 Time to color!", TimeSpan? after = null, string icon = "") =>
        new(1, title, text, Now + (after ?? TimeSpan.FromHours(24)), "coloring_channel", icon);

    private static void Idle(LinuxNotificationScheduler s) => Assert.True(s.WaitIdle(TimeSpan.FromSeconds(5)), "commands still running");

    private LogEntry[] Logged() { lock (_log) return _log.ToArray(); }

    [Fact]
    public void A_start_stops_the_old_timers_then_sets_one_for_the_fire_time()
    {
        var s = Scheduler();
        s.RegisterChannel(new NotificationChannel("coloring_channel", "Coloring Game", "Coloring game notifications"));
        s.CancelAll();
        s.Schedule(Reminder());
        Idle(s);

        Assert.Equal(
        [
            "systemctl --user stop crayonbox-reminder-*.timer crayonbox-reminder-*.service",
            "systemd-run --user --unit=crayonbox-reminder-1 --description=Crayonbox reminder --collect "
                + "--on-calendar=2025-03-11 15:30:00 UTC --timer-property=AccuracySec=1min --timer-property=RemainAfterElapse=no "
                + "notify-send --app-name=Crayonbox --urgency=normal -- Crayonbox 🎨 Time to color!",
        ], _runner.CommandLines);
        Assert.Equal(Reminder(), Assert.Single(s.Pending));
        Assert.DoesNotContain(Logged(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void Title_and_text_reach_notify_send_as_two_arguments_whatever_they_contain()
    {
        var s = Scheduler("Crayon Box!");
        s.Schedule(Reminder(title: "-rf $(reboot)", text: "a; b && 'c' \"d\" `e`\nnext line", icon: "crayonbox"));
        Idle(s);

        var args = Assert.Single(_runner.Calls).Args;
        Assert.Equal("--unit=crayon-box-reminder-1", args[1]);
        Assert.Equal(["--app-name=Crayon Box!", "--urgency=normal", "--icon=crayonbox", "--", "-rf $(reboot)", "a; b && 'c' \"d\" `e`\nnext line"],
            args[^6..]);
    }

    [Theory]
    [InlineData(0, "--on-active=1s")]
    [InlineData(-3600, "--on-active=1s")]
    [InlineData(90, "--on-calendar=2025-03-10 15:31:30 UTC")]
    public void A_time_that_is_already_due_fires_at_once(int seconds, string when)
    {
        var s = Scheduler();
        s.Schedule(Reminder(after: TimeSpan.FromSeconds(seconds)));
        Idle(s);
        Assert.Equal(when, _runner.Calls.Single().Args[4]);
    }

    [Theory]
    [InlineData(1, "low")]
    [InlineData(2, "low")]
    [InlineData(3, "normal")]
    [InlineData(4, "normal")]
    public void The_channel_importance_sets_the_urgency(int importance, string urgency)
    {
        var s = Scheduler();
        s.RegisterChannel(new NotificationChannel("coloring_channel", "Coloring Game", "", importance));
        s.Schedule(Reminder());
        Idle(s);
        Assert.Contains("--urgency=" + urgency, _runner.Calls.Single().Args);
    }

    public static TheoryData<string, string?, string> MissingPieces => new()
    {
        { "/usr/bin/systemd-run", null, "Reminders are off on this computer: systemd-run was not found." },
        { "/usr/bin/notify-send", null, "Reminders are off on this computer: notify-send was not found." },
        { "/usr/bin/systemctl", null, "Reminders are off on this computer: systemctl was not found." },
        { "", "XDG_RUNTIME_DIR", "Reminders are off on this computer: there is no user session (XDG_RUNTIME_DIR is not set)." },
        { "/run/user/1000/bus", "DBUS_SESSION_BUS_ADDRESS", "Reminders are off on this computer: there is no user session bus." },
        { "", "PATH", "Reminders are off on this computer: systemd-run was not found." },
    };

    [Theory]
    [MemberData(nameof(MissingPieces))]
    public void Without_the_tools_or_a_session_it_says_so_once_and_runs_nothing(string removedFile, string? removedVariable, string line)
    {
        _files.Remove(removedFile);
        if (removedVariable != null) _env.Remove(removedVariable);
        var s = Scheduler();
        for (var i = 0; i < 2; i++)
        {
            s.CancelAll();
            s.Schedule(Reminder());
        }
        Idle(s);

        Assert.Empty(_runner.Calls);
        Assert.Empty(s.Pending);
        var entry = Assert.Single(Logged());
        Assert.Equal(new LogEntry(LogLevel.Info, line), entry);
    }

    [Fact]
    public void The_session_bus_socket_alone_is_enough()
    {
        _env.Remove("DBUS_SESSION_BUS_ADDRESS");
        var s = Scheduler();
        s.Schedule(Reminder());
        Idle(s);
        Assert.Single(_runner.Calls);
    }

    public static TheoryData<string, ProcessResult, LogLevel?, string> Outcomes => new()
    {
        { "systemctl", ProcessResult.Exited(5, "Unit crayonbox-reminder-1.timer not loaded."), null, "" },
        { "systemctl", ProcessResult.Exited(1, "Failed to connect to bus: No medium found"), LogLevel.Warning,
            "Could not cancel the Crayonbox reminders: systemctl exited with 1: Failed to connect to bus: No medium found" },
        { "systemd-run", ProcessResult.Exited(1, "Unit crayonbox-reminder-1.timer was already loaded"), LogLevel.Warning,
            "Could not schedule the Crayonbox reminder: systemd-run exited with 1: Unit crayonbox-reminder-1.timer was already loaded" },
        { "systemd-run", ProcessResult.Killed(), LogLevel.Warning, "systemd-run did not answer within 10 s; the Crayonbox reminder may be missing" },
        { "systemd-run", ProcessResult.NotStarted("No such file or directory"), LogLevel.Info,
            "Reminders are off on this computer: systemd-run could not be started (No such file or directory)." },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Exit_codes_are_checked_and_a_failure_is_a_log_line(string tool, ProcessResult result, LogLevel? level, string line)
    {
        _runner.Results[tool] = result;
        var s = Scheduler();
        s.CancelAll();
        s.Schedule(Reminder());
        Idle(s);

        var failed = tool == "systemd-run" || !result.Started;
        Assert.Equal(failed ? 0 : 1, s.Pending.Count);
        var problems = Logged().Where(e => !e.Message.StartsWith("Reminder scheduled for")).ToArray();
        if (level == null) Assert.Empty(problems);
        else Assert.Equal(new LogEntry(level.Value, line), Assert.Single(problems));
    }

    [Fact]
    public void A_tool_that_cannot_start_turns_reminders_off_for_the_rest_of_the_run()
    {
        _runner.Results["systemctl"] = ProcessResult.NotStarted("Permission denied");
        var s = Scheduler();
        s.CancelAll();
        s.Schedule(Reminder());
        s.CancelAll();
        Idle(s);
        Assert.Equal(["systemctl"], _runner.Calls.Select(c => c.File));
        Assert.Single(Logged());
    }

    [Fact]
    public void Cancelling_forgets_what_was_pending()
    {
        var s = Scheduler();
        s.Schedule(Reminder());
        Idle(s);
        s.Schedule(Reminder(text: "again"));
        Idle(s);
        Assert.Equal("again", Assert.Single(s.Pending).Text);
        s.CancelAll();
        Assert.Empty(s.Pending);
    }

    [Fact]
    public void A_slow_service_manager_never_holds_up_the_caller()
    {
        using var release = new ManualResetEventSlim();
        _runner.Block = release;
        var s = Scheduler();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        s.CancelAll();
        s.Schedule(Reminder());
        var callerTime = watch.Elapsed;
        Assert.False(s.WaitIdle(TimeSpan.FromMilliseconds(50)));
        release.Set();
        Idle(s);

        Assert.True(callerTime < TimeSpan.FromMilliseconds(200), $"the calls took {callerTime.TotalMilliseconds:0} ms");
        Assert.Equal(["systemctl", "systemd-run"], _runner.Calls.Select(c => c.File));
    }

    [Fact]
    public void The_desktop_grants_notifications()
    {
        var s = Scheduler();
        bool? answer = null;
        s.RequestPermission(a => answer = a);
        Assert.True(s.HasPermission);
        Assert.True(answer);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
    }

    private sealed class FakeRunner : IProcessRunner
    {
        public readonly List<(string File, string[] Args, TimeSpan Timeout)> Calls = new();
        public readonly Dictionary<string, ProcessResult> Results = new();
        public ManualResetEventSlim? Block;

        public IEnumerable<string> CommandLines => Calls.Select(c => c.File + " " + string.Join(" ", c.Args));

        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Block?.Wait(TimeSpan.FromSeconds(5));
            lock (Calls) Calls.Add((fileName, arguments.ToArray(), timeout));
            return Results.GetValueOrDefault(fileName) ?? ProcessResult.Exited(0);
        }
    }
}
