using System.Diagnostics;
using System.Runtime.InteropServices;
using Crayonbox.ColorByNumber;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// The app, in a child process, is stopped from outside while the child's work is open and not yet
/// saved: by a signal (logout, shutdown, Ctrl+C, a closed terminal) or by its display going away.
/// Every time the work is on disk afterwards, with the fill the child made, and the exit code says
/// what stopped the app. The strike comes 0.8 s after the fill, well before the autosave's 3 s, while
/// the script lets the app run on the wall clock. In the app collection, so the children have the
/// machine's graphics to themselves.
/// </summary>
[Collection("App")]
public sealed partial class StopSignalTests(ITestOutputHelper output)
{
    private const string Size = "640x400";
    private const string Live = "sleep 20";
    private static readonly TimeSpan AfterFill = TimeSpan.FromSeconds(0.8);

    // Fresh folders: the grown-ups' notice, then the Bear, one swatch and one fill of its head.
    private static readonly string[] ColoringScript =
    [
        "wait-scene Home 30", "step 20", "dismiss-notice", "tap Coloring Button", "step 20", "tap 381 180",
        "wait-scene Game Play 30", "wait-for Done Button", "step 2", "tap 192 301", "tap 260 165", "step 3", Live, "quit",
    ];

    // A grid of taps over the turtle: those on regions of the current color paint them.
    private static readonly string[] PuzzleScript =
    [
        "wait-scene Home 30", "dismiss-notice", "tap Color By Number Button", "wait-scene CBN Image 30", "wait 0.3",
        "tap Picture turtleL", "wait-scene CBN GamePlay 30", "step 3",
        .. Enumerable.Range(0, 36).Select(i => $"tap {200 + i % 6 * 48} {60 + i / 6 * 48}"), "step 3", Live, "quit",
    ];

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>Whether this process ignores the signal (the mask of ignored signals in /proc/self/status).</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    public static TheoryData<string, int[], int> Signals => new()
    {
        { "SIGTERM", [15], 143 },
        { "SIGINT", [2], 130 },
        { "SIGHUP", [1], 129 },
        // A second one while the first is being handled: the save and the way out go on.
        { "SIGTERM", [15, 15], 143 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void A_signal_saves_the_open_drawing_thumbnail_and_replay_and_exits_with_its_code(string name, int[] signals, int exitCode)
    {
        // An ignored signal stays ignored in every process started below: the app would rightly never see it.
        foreach (var signal in signals)
            Assert.False(IgnoredHere(signal), $"{name} is ignored by the test process (started in the background by a shell "
                + "without job control?), so the app it starts cannot be stopped by it");
        var root = KillRuns.NewRoot("signal");
        try
        {
            var (run, took) = StrikeWhileLive(root, ColoringScript, null, target =>
            {
                foreach (var signal in signals)
                {
                    Assert.Equal(0, Kill(target.Process.Id, signal));
                    Thread.Sleep(5);
                }
            }, out var text);
            using (run)
            {
                Assert.True(exitCode == run.Process.ExitCode, $"exit code {run.Process.ExitCode}, not {exitCode}:\n{text}");
                CheckDrawingHasTheFill(root, text);
                Assert.Contains($"Stopping on {name}: saving the open work", text);
                Assert.Contains($"by {name}", text);
                Assert.Contains($"Stopped on {name} (exit code {exitCode})", text);
                if (signals.Length > 1) Assert.Contains($"{name} again, still saving the open work", text);
                Assert.DoesNotContain("Stopping took longer", text);
                Assert.True(took < ProcessStop.Deadline - TimeSpan.FromSeconds(1), $"the stop took {took.TotalSeconds:0.00} s");
            }
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }

    [Theory]
    [InlineData(false, 143)]
    [InlineData(true, ProcessStop.DisplayLostExitCode)]
    public void A_signal_or_a_lost_display_while_a_puzzle_is_open_saves_its_painted_regions(bool loseDisplay, int exitCode)
    {
        var root = KillRuns.NewRoot("stop-cbn");
        using var display = PrivateDisplay.Start();
        try
        {
            var (run, _) = StrikeWhileLive(root, PuzzleScript, display.Name, target =>
            {
                if (loseDisplay) display.Kill();
                else Assert.Equal(0, Kill(target.Process.Id, 15));
            }, out var text);
            using (run)
            {
                var progress = Directory.GetFiles(Path.Combine(root, "data"), "turtle_progress.json", SearchOption.AllDirectories);
                Assert.True(progress.Length == 1, $"no progress of the turtle on disk:\n{text}");
                var (ids, hash) = ColorByNumberManager.ParseProgress(File.ReadAllText(progress[0]));
                Assert.True(ids.Count > 0 && hash != null, $"the progress holds no painted region: {File.ReadAllText(progress[0])}");
                var picture = Directory.GetFiles(Path.Combine(root, "data"), "turtleL_Cach.png", SearchOption.AllDirectories);
                Assert.True(picture.Length == 1 && ShareOfOneColor(Decode(picture[0]), minChroma: 32) > 0.05, $"the painted picture is missing or blank:\n{text}");
                Assert.True(run.Process.ExitCode == exitCode, $"exit code {run.Process.ExitCode}:\n{text}");
            }
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }

    [Fact]
    public void A_lost_display_saves_the_open_drawing_and_exits_saying_so()
    {
        var root = KillRuns.NewRoot("display-lost");
        using var display = PrivateDisplay.Start();
        try
        {
            var (run, _) = StrikeWhileLive(root, ColoringScript, display.Name, _ => display.Kill(), out var text);
            using (run)
            {
                CheckDrawingHasTheFill(root, text);
                Assert.True(run.Process.ExitCode == ProcessStop.DisplayLostExitCode, $"exit code {run.Process.ExitCode}:\n{text}");
                Assert.Contains("The display connection is broken", text);
                Assert.Contains($"Stopped on a lost display (exit code {ProcessStop.DisplayLostExitCode})", text);
            }
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }

    [Theory]
    [InlineData("SIGTERM", 143)]
    [InlineData("a lost display", ProcessStop.DisplayLostExitCode)]
    public void In_the_real_time_loop_the_idle_app_wakes_and_takes_the_way_out(string cause, int exitCode)
    {
        var root = KillRuns.NewRoot("stop-loop");
        using var display = PrivateDisplay.Start();
        try
        {
            // Home is up and the loop sleeps, waiting for input, long before 4 s.
            using var run = StartLive(() => AppProcess.StartApp(root, new Dictionary<string, string> { ["DISPLAY"] = display.Name }, "--size", Size),
                r => !r.WaitForExit(TimeSpan.FromSeconds(4)), "4 s");
            var watch = Stopwatch.StartNew();
            if (exitCode == 143) Assert.Equal(0, Kill(run.Process.Id, 15));
            else display.Kill();
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(10)), $"the app did not stop:\n{run.Output}");
            output.WriteLine($"stopped {watch.Elapsed.TotalSeconds:0.00} s after {cause}");
            var text = run.Output;
            Assert.True(run.Process.ExitCode == exitCode, $"exit code {run.Process.ExitCode}:\n{text}");
            Assert.Contains($"Stopping on {cause}: saving the open work", text);
            Assert.Contains($"Stopped on {cause} (exit code {exitCode})", text);
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }

    /// <summary>
    /// Plays the script until it runs live on the wall clock, checks nothing was saved yet, strikes
    /// a moment after the work was made, and waits for the end. Returns the run and how long it took
    /// to end after the strike.
    /// </summary>
    private (AppProcess.Running Run, TimeSpan Took) StrikeWhileLive(string root, string[] script, string? display, Action<AppProcess.Running> strike, out string text)
    {
        var file = Path.Combine(root, "run.txt");
        File.WriteAllLines(file, script);
        var environment = display != null ? new Dictionary<string, string> { ["DISPLAY"] = display } : null;
        var run = StartLive(() => AppProcess.StartApp(root, environment, "--script", file, "--hidden", "--size", Size),
            r => r.WaitForOutput(TimeSpan.FromSeconds(90), Live), $"'{Live}'");
        Thread.Sleep(AfterFill);
        // Whatever is on disk afterwards was saved by the way out, not by an autosave.
        var saved = KillRuns.SavedFiles(Path.Combine(root, "data"));
        Assert.True(saved.Count == 0, $"saved before the strike: {string.Join(", ", saved)}");
        var watch = Stopwatch.StartNew();
        strike(run);
        var ended = run.WaitForExit(TimeSpan.FromSeconds(15));
        var took = watch.Elapsed;
        text = run.Output;
        if (!ended) run.Kill();
        Assert.True(ended, $"the app did not end after the strike:\n{text}");
        output.WriteLine($"ended {took.TotalSeconds:0.00} s after the strike, exit code {run.Process.ExitCode}");
        return (run, took);
    }

    /// <summary>Starts the app and waits until the start gets live (<paramref name="live"/>).</summary>
    private static AppProcess.Running StartLive(Func<AppProcess.Running> start, Func<AppProcess.Running, bool> live, string what)
    {
        var run = start();
        if (live(run)) return run;
        run.Kill();
        var early = run.Output;
        run.Dispose();
        Assert.Fail($"the run never got to {what}:\n{early}");
        return null!;
    }

    /// <summary>The saved drawing, its thumbnail and replay: whole, and holding the fill.</summary>
    private static void CheckDrawingHasTheFill(string root, string text)
    {
        var files = KillRuns.CheckFiles(root, "after the stop");
        string Find(string suffix) =>
            files.SingleOrDefault(f => f.EndsWith(suffix, StringComparison.Ordinal)) ?? throw new Xunit.Sdk.XunitException($"no *{suffix} on disk:\n{text}");
        var drawing = Decode(Find("_myDrawing.png"));
        var thumbnail = Decode(Find("_thumbnail.png"));
        // The bear's head is most of the picture: one swatch color covers a good part of it.
        Assert.True(ShareOfOneColor(drawing) > 0.1, $"the saved drawing has no fill ({ShareOfOneColor(drawing):P1} in one color)");
        Assert.True(ShareOfOneColor(thumbnail) > 0.1, $"the saved thumbnail has no fill ({ShareOfOneColor(thumbnail):P1} in one color)");
        var replay = Path.ChangeExtension(Find("_myDrawing.png"), ".replay");
        Assert.True(File.Exists(replay), "no replay beside the drawing");
        Assert.True(PaintLog.TryRead(File.ReadAllBytes(replay), drawing.Width, drawing.Height, PaintLog.CheckOf(drawing.Rgba), out var log, out var error),
            $"the replay does not end on the saved drawing: {error}");
        Assert.Contains(log!.Ops, op => op is PaintOp.Fill);
    }

    private static DecodedImage Decode(string file)
    {
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(file), out var image, out var error), $"{file}: {error}");
        return image!;
    }

    /// <summary>
    /// The share of the picture in its most common color that is neither white, black nor grey: one
    /// whose channels are at least <paramref name="minChroma"/> apart (the puzzles' swatches are pale).
    /// </summary>
    private static double ShareOfOneColor(DecodedImage image, int minChroma = 96)
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                if (Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < minChroma) continue;
                var key = (p.R << 16) | (p.G << 8) | p.B;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        return counts.Count == 0 ? 0 : counts.Values.Max() / (double)(image.Width * image.Height);
    }
}
