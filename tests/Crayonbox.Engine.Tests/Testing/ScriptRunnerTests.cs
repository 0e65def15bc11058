/*
 * Runs scripts line by line through ScriptRunner and checks the exit code, the log it writes and
 * what the game saw. A script that reaches its end or a quit returns 0, a failing step returns 1,
 * and a stop from outside returns the code carried by the stop request. Most tests go through
 * Play, which names the script test.txt; those that add commands or a peaks file build their own
 * runner. The headless tests count frames on a manual clock, while the window test at the end taps
 * and takes a screenshot through the GL fixture.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Engine.Tests.Testing;

public class ScriptRunnerTests
{
    /// <summary>
    /// Makes a new runner for each call, so commands added to another runner are unknown here. The
    /// messages number the lines from 1 by their place in the array.
    /// </summary>
    private static (int Code, string Output) Play(GameDriver driver, params string[] lines)
    {
        var output = new StringWriter();
        var code = new ScriptRunner(driver, output).Run(lines, "test.txt");
        return (code, output.ToString());
    }

    // Each failing script: its lines, the line that fails and what the failure says.
    [Theory]
    [InlineData(new[] { "step 1", "fly away" }, 2, "unknown command 'fly'")]
    [InlineData(new[] { "# waits", "", "wait-scene Nowhere 0.1" }, 3, "scene 'Nowhere' did not arrive within 0.1 s (current: '(empty)')")]
    [InlineData(new[] { "expect-log a line nobody wrote 4c1d" }, 1, "the log has no line containing 'a line nobody wrote 4c1d'")]
    [InlineData(new[] { "step 2", "tap Missing Button" }, 2, "no object named 'Missing Button'")]
    [InlineData(new[] { "drag 1 2 3" }, 1, "needs 4 values")]
    [InlineData(new[] { "key Hyper" }, 1, "unknown key 'Hyper'")]
    [InlineData(new[] { "wait soon" }, 1, "'soon' is not a number")]
    [InlineData(new[] { "wait-for Ghost 0.05" }, 1, "no active object 'Ghost' within 0.05 s")]
    public void A_failing_step_ends_the_script_with_1_and_names_its_line(string[] lines, int failingLine, string message)
    {
        using var h = new HeadlessGame();
        // A marker after the failing step: if the script went on, these 500 frames would break the
        // limit of 100 checked below.
        var script = lines.Append("step 500").ToArray();

        var (code, output) = Play(h.Driver, script);

        Assert.Equal(1, code);
        Assert.Contains($"[script] FAILED at test.txt:{failingLine}: {message}", output);
        Assert.True(h.Game.FrameCount < 100, "the steps after the failure did not run");
    }

    [Fact]
    public void Waiting_for_a_scene_that_arrives_passes_and_each_step_is_logged()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Home", g => SceneObject.Create(g, "home root"));
        h.Game.Scenes.LoadSceneAsync("Home");

        // "wait-for home root" has no number at its end, so the whole rest of the line is the
        // object's name, space included.
        var (code, output) = Play(h.Driver, "wait-scene Home 1", "wait-for home root", "step 3", "wait 0.5");

        Assert.Equal(0, code);
        Assert.Contains("[script] test.txt:1: wait-scene Home 1", output);
        Assert.Contains("[script] test.txt:4: wait 0.5", output);
        Assert.DoesNotContain("FAILED", output);
    }

    [Theory]
    [InlineData(40, 0)]
    [InlineData(100000, 1)]
    public void Wait_scene_returns_only_once_nothing_covers_the_scene(int coveredFrames, int expectedCode)
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Home", g => SceneObject.Create(g, "home root"));
        h.Game.Scenes.LoadSceneAsync("Home");
        // Stands for something drawn over the scene, such as a fade. It lifts on the frame where
        // the count reaches coveredFrames, whether or not the scene has loaded by then.
        h.Game.IsScreenCovered = () => h.Game.FrameCount < coveredFrames;

        var (code, output) = Play(h.Driver, "wait-scene Home 0.2");

        Assert.Equal(expectedCode, code);
        // With 40 covered frames the step must end on frame 40 exactly: earlier would ignore the
        // cover, later would waste frames. The other case never uncovers in time, and its message
        // must tell a covered scene from one that did not arrive.
        if (code == 0) Assert.Equal(coveredFrames, h.Game.FrameCount);
        else Assert.Contains("[script] FAILED at test.txt:1: scene 'Home' was still covered after 0.2 s", output);
    }

    [Fact]
    public void Each_step_writes_the_highest_resident_memory_it_reached_including_a_step_that_fails()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var h = new HeadlessGame();
        var file = Path.Combine(Path.GetTempPath(), "step-peaks-" + Guid.NewGuid().ToString("N") + ".tsv");
        byte[]? held = null;
        var runner = new ScriptRunner(h.Driver, new StringWriter()) { PeaksFile = file };
        // Memory an earlier test in this process freed can still be resident, and an array placed in it
        // would not raise the resident memory at all: the collector hands it back to the system first.
        runner.AddCommand("trim", (_, _) => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true));
        // 64 MB touched and let go inside one step: the next step starts lower, the step's peak shows it.
        runner.AddCommand("hold", (_, _) => { held = new byte[64 << 20]; Array.Fill(held, (byte)1); });
        // Throws after letting the array go, so the last step is a failing one whose row must
        // still be written.
        runner.AddCommand("drop", (_, _) => { held = null; GC.Collect(); throw new InvalidOperationException("dropped"); });
        try
        {
            Assert.Equal(1, runner.Run(["# peaks", "step 1", "trim", "hold", "drop"], "peaks.txt"));
            // Each row holds three columns split by tabs: the step's peak in MB, the resident
            // memory after it in MB, and the step's file, line and text.
            var rows = File.ReadAllLines(file).Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
            Assert.Equal(["peaks.txt:2: step 1", "peaks.txt:3: trim", "peaks.txt:4: hold", "peaks.txt:5: drop"], rows.Select(r => r[2]));
            var peaks = rows.Select(r => int.Parse(r[0])).ToList();
            Assert.All(rows, r => Assert.True(int.Parse(r[0]) >= int.Parse(r[1]), $"a peak below the resident memory after it: {string.Join(' ', r)}"));
            // Against the resident memory the step before ended on (other tests in this process come and go too).
            var before = int.Parse(rows[1][1]);
            // Row 1 is "trim" and row 2 is "hold", so this compares the peak of "hold" with the
            // memory left after "trim". Asking for 56 of the 64 MB leaves 8 MB for memory that
            // other work gives back meanwhile.
            Assert.True(peaks[2] >= before + 56, $"holding 64 MB from {before} MB showed a peak of {peaks[2]} MB");
        }
        finally
        {
            // Runs after a failed check as well; File.Delete does nothing if the runner never made
            // the file.
            File.Delete(file);
        }
    }

    [Fact]
    public void Commands_the_app_adds_get_the_rest_of_their_line_and_fail_their_step_by_throwing()
    {
        using var h = new HeadlessGame();
        var output = new StringWriter();
        var runner = new ScriptRunner(h.Driver, output);
        var heard = new List<string>();
        runner.AddCommand("wave", (d, rest) => { heard.Add(rest); d.Step(); });
        runner.AddCommand("trip", (_, rest) => throw new InvalidOperationException("tripped over " + rest));

        // Clashes with the built-in "tap", since command names ignore case.
        Assert.Throws<ArgumentException>(() => runner.AddCommand("Tap", (_, _) => { }));
        var code = runner.Run(["wave both hands", "WAVE", "trip the cat", "wave never"], "app.txt");

        Assert.Equal(1, code);
        // "WAVE" reaches the same handler as "wave" and, with nothing after it, gets an empty
        // string rather than null. The fourth line is not heard because "trip" ended the script.
        Assert.Equal(["both hands", ""], heard);
        Assert.Contains("[script] FAILED at app.txt:3: tripped over the cat", output.ToString());
    }

    [Fact]
    public void Quit_ends_the_script_early_with_success()
    {
        using var h = new HeadlessGame();
        // "fly away" would fail as an unknown command, so code 0 and no "fly" in the output show
        // that nothing after the quit was run.
        var (code, output) = Play(h.Driver, "step 1", "quit", "fly away");
        Assert.Equal(0, code);
        Assert.True(h.Game.QuitRequested);
        Assert.DoesNotContain("fly", output);
    }

    [Fact]
    public void Keys_and_control_keys_reach_the_game()
    {
        using var h = new HeadlessGame();
        var seen = new List<string>();
        // Reads the keys from inside a frame's update, as game code does, so a key step has to run
        // a frame while its key counts as newly pressed.
        h.Create("keys").AddComponent<LifecycleProbe>().OnUpdate = _ =>
        {
            var input = h.Game.Input;
            if (input.GetKeyDown(Key.Escape)) seen.Add("escape");
            if (input.GetKeyDown(Key.Z)) seen.Add(input.Ctrl ? "ctrl+z" : "z");
            if (input.GetKeyDown(Key.D3)) seen.Add("3");
        };

        // The plain "key z" comes after "ctrl-key Z" on purpose: it reads as "z" only if Ctrl was
        // let go again. It also shows that key names ignore case and that the digit 3 maps to
        // Key.D3.
        var (code, _) = Play(h.Driver, "key Escape", "ctrl-key Z", "key z", "key 3");

        Assert.Equal(0, code);
        Assert.Equal(new[] { "escape", "ctrl+z", "z", "3" }, seen);
    }

    // Steps that run on for a long time; a stop from outside ends each of them at once.
    [Theory]
    [InlineData("wait 100000")]
    [InlineData("step 100000000")]
    [InlineData("sleep 60")]
    [InlineData("wait-scene Nowhere 100000")]
    [InlineData("wait-for Ghost 100000")]
    public void A_stop_from_outside_cuts_a_long_step_short_and_ends_the_script_with_its_code(string step)
    {
        using var h = new HeadlessGame();
        // Play blocks the test's own thread, so the stop has to come from another one. The 200 ms
        // let the long step get going first, and a background thread cannot keep the process
        // alive.
        var stopper = new Thread(() =>
        {
            Thread.Sleep(200);
            h.Game.RequestStop(new StopRequest("SIGHUP", 129));
        }) { IsBackground = true };
        stopper.Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var (code, output) = Play(h.Driver, step, "step 5", "quit");

        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"the step ran on for {watch.Elapsed.TotalSeconds:0.0} s");
        // The script returns the request's own code, 129, not the 1 of a failed step.
        Assert.Equal(129, code);
        Assert.Contains("[script] stopped at test.txt:1 by SIGHUP", output);
        Assert.DoesNotContain("FAILED", output);
        Assert.DoesNotContain("test.txt:2", output);
    }

    [Fact]
    public void Sleep_runs_frames_on_the_wall_clock_so_the_manual_clock_does_not_run_ahead()
    {
        using var h = new HeadlessGame();
        var watch = System.Diagnostics.Stopwatch.StartNew();

        var (code, _) = Play(h.Driver, "sleep 0.5");
        var took = watch.Elapsed.TotalSeconds;

        Assert.Equal(0, code);
        // The watch starts before the script, so the time taken includes the whole sleep and
        // cannot come out shorter than it.
        Assert.True(took >= 0.5, $"sleep 0.5 took {took:0.000} s");
        // Frames kept coming (the window is read), about 60 a second, and no faster than the wall clock.
        Assert.InRange(h.Game.FrameCount, 10, 33);
        Assert.True(h.Game.Clock.UnscaledTime <= took + 2 * h.Game.Clock.ManualStep, $"the manual clock is at {h.Game.Clock.UnscaledTime:0.000} s after {took:0.000} s");
    }
}

/// <summary>
/// Shares the GL fixture through its collection. The scene and the script run inside gl.Run, which
/// hands back plain results to check outside.
/// </summary>
[Collection(GlCollection.Name)]
public class ScriptRunnerWindowTests(GlFixture gl)
{
    [Fact]
    public void A_script_that_taps_steps_takes_a_screenshot_and_checks_the_log_passes()
    {
        using var folder = new TempFolder();
        // The space in the name is deliberate: the screenshot command must take the whole rest of
        // its line as the path.
        var shot = folder.Combine("after tap.png");
        var (code, output, clicks) = gl.Run(d =>
        {
            var ui = new UiScene(d.Game);
            var clicks = new List<string>();
            // The click also writes the log line that expect-log looks for; the odd ending keeps
            // other log lines from matching.
            ui.Button("Go", 100, 100, 200, 100, onClick: () => { clicks.Add("Go"); Log.Info("script test: Go clicked 3b7e"); });
            // 600 px from the left, 300 px from the top of the 800 px window: (600, 500) y-up.
            ui.Button("Point", 550, 450, 100, 100, onClick: () => clicks.Add("Point"));
            var output = new StringWriter();
            var code = new ScriptRunner(d, output).Run(new[]
            {
                "# a tap by name, then one by window point",
                "tap Go",
                "step 2",
                "expect-log Go clicked 3b7e",
                "tap 600 300",
                $"screenshot {shot}",
            }, "smoke.txt");
            return (code, output.ToString(), clicks);
        });

        // Passes the script's output as the message, so a failure shows which step went wrong.
        Assert.True(code == 0, output);
        Assert.Equal(new[] { "Go", "Point" }, clicks);
        Assert.Contains("[script] smoke.txt:2: tap Go", output);
        Assert.Contains($"[script] saved {shot}", output);
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(shot), out var image, out _));
        Assert.Equal((GlFixture.Width, GlFixture.Height), (image!.Width, image.Height));
    }
}
