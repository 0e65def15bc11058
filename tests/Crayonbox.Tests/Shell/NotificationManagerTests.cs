/*
 * Checks the app's daily reminder: when it falls due, what it says, when it is withheld and how
 * the switch in the settings shows and changes it. Tests of the reminder itself read the history
 * and lists of a RecordingNotificationScheduler; the desktop tests use LinuxNotificationScheduler
 * with a made-up environment, file lookup and command runner, so no command is really run. A
 * NotificationManager schedules when it starts, so the scheduler has to be in place first: passed
 * to AppHost, set in beforeBoot, or assigned to the game before StartManager.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Text;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The log and the language in use are static, so these tests rely on the collection keeping them
/// from running side by side.
/// </summary>
[Collection("App")]
public sealed class NotificationManagerTests
{
    /// <summary>
    /// A fixed 24 hours and not "the same time tomorrow", so the comparisons also hold across a
    /// change of the clocks.
    /// </summary>
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    /// <summary>A reminder component of its own, started on the next frame.</summary>
    private static NotificationManager StartManager(GameDriver d, Action<NotificationManager>? set = null)
    {
        // The callback runs while the component is being added and the start comes with the step
        // after it, so a pool, clock or random source set there is already in force when the
        // message is chosen. The app's own manager is a separate component and is left alone.
        var m = SceneObject.Create(d.Game, "Test Notifications").AddComponent<NotificationManager>(m => set?.Invoke(m));
        d.Step();
        return m;
    }

    /// <summary>
    /// Finds log entries about reminders above Info level; a plain note that reminders are off does
    /// not count. The first letter is left out of the search words so that "Notification" and
    /// "notification" both match.
    /// </summary>
    private static IEnumerable<LogEntry> ReminderProblems() =>
        Log.Entries.Where(e => e.Level != LogLevel.Info && (e.Message.Contains("otification") || e.Message.Contains("eminder")));

    [Fact]
    public void Each_start_cancels_then_schedules_one_reminder_a_day_ahead()
    {
        // The app reads the system clock somewhere between this moment and the second reading, so
        // the due time can only be checked against a range: 24 hours after the first reading to 24
        // hours after the second.
        var before = DateTimeOffset.Now;
        using var app = AppHost.Start();
        var pool = app.Run(d =>
        {
            d.Step(2);
            return d.FindComponent<NotificationManager>()!.notificationMessages.ToList();
        });
        var after = DateTimeOffset.Now;
        var n = app.Notifications;

        // The order matters: if the cancelling came after the scheduling, it would remove the new
        // reminder too and nothing would be pending.
        Assert.Equal(["CancelAll", "RegisterChannel coloring_channel", "Schedule 1"], n.History);
        Assert.Equal(new NotificationChannel("coloring_channel", "Coloring Game", "Coloring game notifications", 3), n.Channels["coloring_channel"]);
        var r = Assert.Single(n.Pending);
        Assert.Equal("Crayonbox", r.Title);
        Assert.Equal("coloring_channel", r.ChannelId);
        Assert.Equal("", r.SmallIcon);
        Assert.InRange(r.FireTime, before + Day, after + Day);
        Assert.Contains(r.Text, pool);

        // The built-in pool: ten distinct encouragements, each opening with an emoji and a space.
        Assert.Equal(10, pool.Distinct().Count());
        Assert.Equal("🎨 Welcome to Color by Number! Start your creative journey today!", pool[0]);
        Assert.Equal("🎉 Great job! You're becoming a master colorist with each artwork!", pool[9]);
        // One or more characters outside ASCII, one space, then a capital letter. An emoji stored
        // as several UTF-16 units still matches, and a message that starts straight with a letter
        // does not.
        Assert.All(pool, m => Assert.Matches(@"^\P{IsBasicLatin}+ [A-Z]", m));
        Assert.Empty(ReminderProblems());
        app.DeleteFiles();
    }

    [Fact]
    public void Two_app_starts_leave_one_reminder_due_a_day_after_the_second()
    {
        // One scheduler serves both apps and outlives the first, so the second start finds the
        // reminder that the first one left.
        var shared = new RecordingNotificationScheduler();
        var first = AppHost.Start(notifications: shared);
        first.Run(d => d.Step(2));
        first.Dispose();
        first.DeleteFiles();
        // Read after the first app is disposed: closing the app must not take its reminder away.
        var firstReminder = Assert.Single(shared.Pending);

        var before = DateTimeOffset.Now;
        using var second = AppHost.Start(notifications: shared);
        second.Run(d => d.Step(2));
        var after = DateTimeOffset.Now;

        var r = Assert.Single(shared.Pending);
        Assert.InRange(r.FireTime, before + Day, after + Day);
        Assert.True(r.FireTime > firstReminder.FireTime);
        Assert.Equal(2, shared.History.Count(h => h == "CancelAll"));
        // The first start leaves three entries, at 0 to 2: cancel, register, schedule. Entry 3 is
        // therefore the first thing the second start did.
        Assert.Equal("CancelAll", shared.History[3]);
        second.DeleteFiles();
    }

    [Fact]
    public void Starts_an_hour_apart_keep_only_the_later_reminder_and_staying_away_brings_just_one()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            // The app's own manager has already run against the scheduler it was started with.
            // This fresh one records only what the two managers below do.
            var scheduler = new RecordingNotificationScheduler();
            d.Game.Notifications = scheduler;
            var clock = new ManualTime(new DateTimeOffset(2025, 6, 1, 9, 0, 0, TimeSpan.FromHours(2)));

            // Started at 9:00, so its reminder is due at 9:00 the next day. The second manager
            // starts at 10:00, cancels that one and sets its own for 10:00 the next day, the only
            // one left.
            StartManager(d, m => m.time = clock);
            clock.Advance(TimeSpan.FromHours(1));
            // The scheduler keeps a time of its own and has to be moved along with the clock. Only
            // one hour has passed, so nothing is shown yet.
            scheduler.AdvanceTo(clock.Now);
            StartManager(d, m => m.time = clock);

            var r = Assert.Single(scheduler.Pending);
            Assert.Equal(new DateTimeOffset(2025, 6, 2, 10, 0, 0, TimeSpan.FromHours(2)), r.FireTime);
            Assert.Empty(scheduler.Shown);

            // Three days without a start go well past the due time. The reminder is shown once and
            // does not repeat, which leaves nothing pending.
            scheduler.AdvanceTo(clock.Now + TimeSpan.FromDays(3));
            Assert.Equal(r, Assert.Single(scheduler.Shown));
            Assert.Empty(scheduler.Pending);
        });
    }

    /// <summary>
    /// Null stands for a scene that sets no pool. Picks 0 and 9 are then the two ends of the ten
    /// defaults, and picks 0 and 2 the two ends of the scene's three messages, so a pick made from
    /// the wrong list shows up.
    /// </summary>
    public static TheoryData<string[]?, int, string> Pools => new()
    {
        { null, 0, "🎨 Welcome to Color by Number! Start your creative journey today!" },
        { null, 9, "🎉 Great job! You're becoming a master colorist with each artwork!" },
        { ["Paint a rainbow!", "Color a cat!", "Draw the sun!"], 0, "Paint a rainbow!" },
        { ["Paint a rainbow!", "Color a cat!", "Draw the sun!"], 2, "Draw the sun!" },
        { ["Only one"], 0, "Only one" },
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void The_message_is_drawn_from_the_pool_set_in_the_scene_or_else_the_defaults(string[]? scenePool, int pick, string expected)
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var scheduler = new RecordingNotificationScheduler();
            d.Game.Notifications = scheduler;
            var m = StartManager(d, m =>
            {
                // Without a pool in the row the property is not touched at all, so what the
                // manager has after its start must be the defaults.
                if (scenePool != null) m.notificationMessages = scenePool.ToList();
                m.random = new FixedRandom(pick);
            });

            Assert.Equal(expected, Assert.Single(scheduler.Pending).Text);
            Assert.Equal(scenePool ?? NotificationManager.DefaultMessages.ToArray(), m.notificationMessages);
        });
    }

    [Fact]
    public void The_reminder_is_set_in_the_language_shown()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            // Switched after the app's start, so only the manager created below schedules in
            // French. It is given no pool, and pick 0 is the first default message, which must
            // come out translated.
            Words.Use(LanguageSetting.LocaleFolder, "fr");
            try
            {
                var scheduler = new RecordingNotificationScheduler();
                d.Game.Notifications = scheduler;
                StartManager(d, m => m.random = new FixedRandom(0));
                Assert.Equal("🎨 Bienvenue dans le coloriage magique ! Commence ton aventure créative aujourd’hui !", Assert.Single(scheduler.Pending).Text);
            }
            finally
            {
                // The language is static and would stay French for later tests, so it is put back
                // even when the assertion fails.
                Words.Use(LanguageSetting.LocaleFolder, Words.English);
            }
        });
    }

    [Fact]
    public void Empty_messages_in_the_pool_are_dropped_with_a_warning()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            var scheduler = new RecordingNotificationScheduler();
            d.Game.Notifications = scheduler;
            // Blank counts as empty: the empty string and the three spaces make up the 2 in the
            // warning. One message remains, so the random pick has a single outcome and needs no
            // fixed source.
            var m = StartManager(d, m => m.notificationMessages = ["", "   ", "Keep coloring!"]);

            Assert.Equal("Keep coloring!", Assert.Single(scheduler.Pending).Text);
            Assert.Equal(["Keep coloring!"], m.notificationMessages);
            Assert.True(Log.Contains("NotificationManager: dropped 2 empty message(s) from the pool", LogLevel.Warning));
        });
    }

    /// <summary>
    /// The last number is how often permission is asked for. With permission already granted it is
    /// never asked; otherwise it is asked once, and the answer decides whether a reminder is
    /// scheduled.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 0)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, false, 1)]
    public void It_schedules_only_when_notifications_are_allowed_and_a_refusal_is_quiet(bool granted, bool grantWhenAsked, bool scheduled, int asked)
    {
        var scheduler = new RecordingNotificationScheduler { Granted = granted, GrantWhenAsked = grantWhenAsked };
        using var app = AppHost.Start(notifications: scheduler);
        app.Run(d => d.Step(2));

        Assert.Equal(asked, scheduler.PermissionRequests);
        Assert.Equal(scheduled, scheduler.History.Contains("Schedule 1"));
        Assert.Equal(scheduled ? 1 : 0, scheduler.Pending.Count);
        // Cancelling comes first even when scheduling is then refused, so a refusal also clears
        // what an earlier start had left.
        Assert.Equal("CancelAll", scheduler.History[0]);
        Assert.Empty(ReminderProblems());
        app.DeleteFiles();
    }

    [Fact]
    public void A_desktop_without_the_timer_service_logs_that_once_and_the_app_goes_on()
    {
        var runner = new CountingRunner();
        LinuxNotificationScheduler? linux = null;
        using var app = AppHost.StartAtHome(beforeBoot: g =>
        {
            // No variable has a value and no file exists for this scheduler, so it cannot find
            // systemctl. It is put in place before the boot, in time for the app's own manager.
            linux = new LinuxNotificationScheduler("Crayonbox", runner, _ => null, _ => false, TimeProvider.System);
            g.Notifications = linux;
        });
        Assert.True(linux!.WaitIdle(TimeSpan.FromSeconds(5)));

        Assert.Equal(0, runner.Runs);
        Assert.Empty(linux.Pending);
        // Exactly one entry may equal this one, so logging it again would fail. Its Info level
        // keeps it out of the problems checked next.
        Assert.Single(Log.Entries, e => e == new LogEntry(LogLevel.Info, "Reminders are off on this computer: systemctl was not found."));
        Assert.Empty(ReminderProblems());
        app.Run(d => Assert.Equal("Home", d.Game.Scenes.CurrentScene.Name));
        app.DeleteFiles();
    }

    [Fact]
    public void The_daily_reminder_switch_removes_the_timer_and_brings_it_back()
    {
        // Both starts below use this folder, so the choice stored by the first app is still there
        // for the second.
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-test-" + Guid.NewGuid().ToString("N")[..10]);
        var units = Path.Combine(root, "xdg-config", "systemd", "user");
        // Describes a desktop where reminders work. The configuration folder lies under the test's
        // root, so the unit files are written there and not among those of the user running the
        // tests.
        var env = new Dictionary<string, string>
        {
            ["PATH"] = "/usr/bin", ["XDG_RUNTIME_DIR"] = "/run/user/1000", ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/run/user/1000/bus",
            ["XDG_CONFIG_HOME"] = Path.Combine(root, "xdg-config"),
        };
        var tools = new HashSet<string> { "/usr/bin/systemctl", "/usr/bin/notify-send" };
        var runner = new CountingRunner();
        LinuxNotificationScheduler? linux = null;
        // Makes a new scheduler for each start and keeps it in the outer variable, so every later
        // wait is on the scheduler of the app then running. The runner is shared by both.
        void UseLinux(Game g)
        {
            linux = new LinuxNotificationScheduler("Crayonbox", runner, k => env.GetValueOrDefault(k), tools.Contains, TimeProvider.System);
            g.Notifications = linux;
        }
        // Reads the disk at each call. The names are sorted because a directory listing has no
        // promised order, and a folder that does not exist counts as having no units.
        string[] Units() => Directory.Exists(units) ? Directory.GetFiles(units).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

        var app = AppHost.StartAtHome(root, beforeBoot: UseLinux);
        Assert.True(linux!.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(["crayonbox-reminder-1.service", "crayonbox-reminder-1.timer"], Units());
        app.Run(d =>
        {
            d.Tap("Settings Button");
            d.Step(40);
            Assert.True(d.Require("Reminders Toggle").GetComponent<Engine.Ui.Toggle>()!.IsOn);
            d.Tap("Reminders Toggle");
        });
        // The unit files and the recorded commands may be looked at only once the scheduler has
        // finished its work.
        Assert.True(linux.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(Units());
        Assert.Contains("systemctl --user disable crayonbox-reminder-1.timer", runner.Lines);
        // The files under the root are not deleted here, since the stored choice has to outlast
        // this app.
        app.Stop();

        // Off stays off across a start: nothing is scheduled.
        runner.Lines.Clear();
        app = AppHost.StartAtHome(root, beforeBoot: UseLinux);
        Assert.True(linux.WaitIdle(TimeSpan.FromSeconds(5)));
        Assert.Empty(Units());
        // The recorded lines were cleared before this start, so an enable from the first one
        // cannot be found here. A "disable" would not trip the check, as that word does not
        // contain "enable".
        Assert.DoesNotContain(runner.Lines, l => l.Contains("enable"));
        app.Run(d =>
        {
            d.Tap("Settings Button");
            d.Step(40);
            d.Tap("Reminders Toggle");
        });
        Assert.True(linux.WaitIdle(TimeSpan.FromSeconds(5)));
        // Switching back on restores both unit files while the app is running, without another
        // start.
        Assert.Equal(["crayonbox-reminder-1.service", "crayonbox-reminder-1.timer"], Units());
        app.Dispose();
        app.DeleteFiles();
    }

    /// <summary>Schedulers of computers where reminders cannot work, the reason each gives, and the window.</summary>
    public static TheoryData<string, string, int, int> ComputersWithoutReminders => new()
    {
        { "no notify-send", "notify-send was not found", 1280, 800 },
        { "no notify-send", "notify-send was not found", 800, 600 },
        { "no notify-send", "notify-send was not found", 1920, 1080 },
        { "Windows", "not supported on Windows", 1280, 800 },
        { "no session bus", "there is no user session bus", 1280, 800 },
    };

    /// <summary>
    /// Takes away one thing at a time, so that the reason shown has a single cause: without
    /// notify-send, systemctl is still found; without the session bus, both tools are there and
    /// only the bus address is null. A name that is not handled gets a Linux scheduler with
    /// everything in place, so a misspelt row would lose its reason and fail.
    /// </summary>
    private static INotificationScheduler SchedulerOf(string computer) => computer switch
    {
        "Windows" => new UnsupportedNotificationScheduler("Windows"),
        _ => new LinuxNotificationScheduler("Crayonbox", new CountingRunner(),
            k => k switch
            {
                "PATH" => "/usr/bin", "HOME" => "/home/child", "XDG_RUNTIME_DIR" => "/run/user/1000",
                "DBUS_SESSION_BUS_ADDRESS" => computer == "no session bus" ? null : "unix:path=/run/user/1000/bus",
                _ => null,
            },
            f => f == "/usr/bin/systemctl" || (f == "/usr/bin/notify-send" && computer != "no notify-send"), TimeProvider.System),
    };

    /// <summary>Screen pixels darker than the row's cream: text drawn there.</summary>
    private static int InkPixels(GameDriver d, Engine.Ui.Rect r) =>
        d.CaptureScreen(new RectInt((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height)).Count(p => p.R + p.G + p.B < 3 * 140);

    [Theory]
    [MemberData(nameof(ComputersWithoutReminders))]
    public void Where_reminders_cannot_work_the_switch_is_off_and_says_why_and_the_stored_choice_stays(string computer, string reason, int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height, beforeBoot: g => g.Notifications = SchedulerOf(computer));
        app.Run(d =>
        {
            d.Tap("Settings Button");
            d.Step(40);
            var row = d.Require("Reminders Toggle");
            var toggle = row.GetComponent<Engine.Ui.Toggle>()!;
            var label = row.Find("Reason")!;
            Assert.True(label.ActiveSelf, "no reason beside the switch");
            Assert.Equal("Not on this computer: " + reason, label.GetComponent<Engine.Ui.Label>()!.Text);
            // The reason is drawn, inside the row.
            var where = label.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            var rowBounds = row.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // The whole label has to lie within the row, in the narrow 800 pixel window as well as
            // in the widest.
            Assert.True(where.X >= rowBounds.X && where.XMax <= rowBounds.XMax && where.Y >= rowBounds.Y && where.YMax <= rowBounds.YMax);
            Shots.Save(d, $"settings-reminders-{computer.Replace(' ', '-')}");
            // A label can hold its text and still not be painted, so dark pixels are counted too.
            // A pixel is dark when its three channels add up to less than 420, an average below
            // 140 each.
            Assert.True(InkPixels(d, where) > 40, $"the reason is not drawn ({InkPixels(d, where)} ink pixels)");

            // Off and greyed: a tap changes nothing, on the screen or in the stored choice.
            Assert.False(toggle.IsOn);
            var track = row.Find("Track")!.GetComponent<Engine.Ui.Image>()!;
            d.Tap(row);
            d.Step(20);
            Assert.False(toggle.IsOn);
            // Looks 14 pixels in from the track's left edge, at half its height, for the green
            // that must not be there.
            Assert.False(Finishing.FinishingHarness.Near(d.ScreenPixel((int)(track.RectTransform.ScreenBounds.X + 14), (int)track.RectTransform.ScreenBounds.Center.Y), Crayonbox.Ui.Theme.Leaf, 30),
                "the switch shows green");
            // Neither showing the switch as off nor tapping it has stored anything. With no key
            // stored the choice reads as on, so the switch's look on this computer does not change
            // what was chosen.
            Assert.False(d.Game.Prefs.HasKey(NotificationManager.RemindersKey));
            Assert.True(NotificationManager.RemindersOn(d.Game));
        });
    }

    [Fact]
    public void Where_reminders_work_the_switch_has_no_reason_and_changes_the_choice()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Settings Button");
            d.Step(40);
            var row = d.Require("Reminders Toggle");
            Assert.False(row.Find("Reason")!.ActiveSelf);
            Assert.True(row.GetComponent<Engine.Ui.Toggle>()!.IsOn);
            d.Tap(row);
            Assert.False(NotificationManager.RemindersOn(d.Game));
            // The tap also takes back the reminder scheduled at the start, at once and not only at
            // the next start.
            Assert.Empty(app.Notifications.Pending);
        });
    }

    /// <summary>
    /// Takes the place of running commands: it notes each one and reports exit code 0, so to the
    /// scheduler every command succeeds. The count and the list are guarded because a scheduler may
    /// call from a thread other than the test's; the tests read them only after WaitIdle.
    /// </summary>
    private sealed class CountingRunner : IProcessRunner
    {
        public int Runs;
        public readonly List<string> Lines = new();

        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout)
        {
            Interlocked.Increment(ref Runs);
            // The file name and arguments are joined by spaces into one line, such as "systemctl
            // --user disable crayonbox-reminder-1.timer", the form the tests compare with.
            lock (Lines) Lines.Add(fileName + " " + string.Join(" ", arguments));
            return ProcessResult.Exited(0);
        }
    }
}
