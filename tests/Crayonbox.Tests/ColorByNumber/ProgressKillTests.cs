using System.Diagnostics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The app killed at random moments while it paints and saves puzzles: whatever it leaves behind loads.</summary>
public sealed class ProgressKillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crayonbox-kill-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static readonly string[] Pictures = { "turtle", "fish", "ladybug", "rocket", "house", "sailboat" };

    // Visits to the puzzles, each tapping a grid over the picture (taps on the current color fill) and
    // leaving with Escape, which saves what was painted.
    private static IEnumerable<string> Script(int first)
    {
        yield return "wait-scene Home 30";
        yield return "dismiss-notice";
        yield return "tap Color By Number Button";
        yield return "wait-scene CBN Image 30";
        for (var visit = 0; visit < 3 * Pictures.Length; visit++)
        {
            yield return "wait 0.3";
            yield return "tap Picture " + Pictures[(first + visit) % Pictures.Length] + "L";
            yield return "wait-scene CBN GamePlay 30";
            yield return "step 3";
            for (var gy = 0; gy < 6; gy++)
                for (var gx = 0; gx < 6; gx++) yield return $"tap {420 + gx * 88} {140 + gy * 90}";
            yield return "key Escape";
            yield return "wait-scene CBN Image 30";
        }
        yield return "quit";
    }

    [Fact]
    public void Killed_at_random_moments_of_a_save_loop_the_app_never_leaves_a_file_that_does_not_load()
    {
        var script = Path.Combine(Path.GetTempPath(), "crayonbox-kill-script-" + Guid.NewGuid().ToString("N")[..10] + ".txt");
        var random = new Random(14);
        try
        {
            for (var kill = 0; kill < 10; kill++)
            {
                // Each run starts at another puzzle, so the runs keep finding regions to paint.
                File.WriteAllLines(script, Script(kill));
                using var p = AppProcess.Start(_root, script);
                // The kill clock starts once the first puzzle has opened, so a slow start on a busy
                // machine does not use up the time in which the run paints and saves; and it counts the
                // run's processor time, so a busy machine does not kill it earlier in its script.
                var work = TimeSpan.FromSeconds(0.5 + random.NextDouble() * 3.5);
                p.WaitForOutput(TimeSpan.FromSeconds(60), OpenedPuzzle, ReopenedPuzzle);
                if (p.WaitForExitAfterWork(p.ProcessorTime, work, TimeSpan.FromSeconds(60))) continue;
                p.Kill();
                CheckEverySavedFileLoads();
            }
        }
        finally { File.Delete(script); }
        var progress = Directory.GetFiles(Path.Combine(_root, "data", "Crayonbox", ColorByNumberManager.ProgressFolderName), "*_progress.json");
        Assert.True(progress.Length >= 2, $"only {progress.Length} puzzles were saved before the kills");
    }

    // What the app logs as a puzzle's page opens, with and without saved progress.
    private const string OpenedPuzzle = "no progress to load for";
    private const string ReopenedPuzzle = "Successfully loaded progress texture";

    private void CheckEverySavedFileLoads() => CheckEverySavedFileLoads(Path.Combine(_root, "data", "Crayonbox"));

    private static void CheckEverySavedFileLoads(string data)
    {
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            // What a kill leaves mid-write is a hidden temp file, swept at the next start.
            if (FileIo.IsTempFileName(name)) continue;
            var bytes = File.ReadAllBytes(file);
            if (name.EndsWith("_progress.json", StringComparison.Ordinal))
            {
                var (ids, hash) = ColorByNumberManager.ParseProgress(System.Text.Encoding.UTF8.GetString(bytes));
                Assert.NotNull(hash);
                Assert.NotEmpty(ids);
            }
            else if (name.EndsWith(".png", StringComparison.Ordinal))
            {
                Assert.True(ImageCodec.TryDecode(bytes, out var image, out var error), $"{file}: {error}");
                var side = name.EndsWith("_thumbnail.png", StringComparison.Ordinal) ? CbnArtwork.ThumbnailSize : 1024;
                Assert.Equal((side, side), (image.Width, image.Height));
            }
        }
    }
    // One visit to the turtle: a grid of taps, then the pause after which the painting must be on the
    // disk; what follows the pause is the end given.
    private static IEnumerable<string> PaintAndPause(params string[] end)
    {
        yield return "wait-scene Home 30";
        yield return "dismiss-notice";
        yield return "tap Color By Number Button";
        yield return "wait-scene CBN Image 30";
        yield return "wait 0.3";
        yield return "tap Picture turtleL";
        yield return "wait-scene CBN GamePlay 30";
        yield return "step 3";
        for (var gy = 0; gy < 5; gy++)
            for (var gx = 0; gx < 5; gx++) yield return $"tap {430 + gx * 100} {150 + gy * 100}";
        yield return "wait 3.5";
        foreach (var line in end) yield return line;
    }

    private static int[] SavedIds(string root)
    {
        var file = Path.Combine(root, "data", "Crayonbox", ColorByNumberManager.ProgressFolderName, "turtle_progress.json");
        return File.Exists(file) ? ColorByNumberManager.ParseProgress(File.ReadAllText(file)).ids.Order().ToArray() : [];
    }

    [Fact]
    public void Killed_at_random_after_a_pause_in_the_painting_the_painted_regions_are_on_the_disk()
    {
        // What the visit paints, as leaving it saves it.
        var reference = Path.Combine(_root, "reference");
        var run = AppProcess.RunScript(reference, PaintAndPause("key Escape", "wait-scene CBN Image 30", "quit"));
        Assert.True(run.ExitCode == 0, run.Output);
        var painted = SavedIds(reference);
        Assert.True(painted.Length >= 3, $"the visit painted only {painted.Length} regions");

        var script = Path.Combine(_root, "pause.txt");
        // Idle frames on the manual clock go by far faster than real ones: many minutes of them keep the
        // run going while it waits for its kill.
        File.WriteAllLines(script, PaintAndPause(["step 1", .. Enumerable.Repeat("wait 100000", 5)]));
        var random = new Random(24);
        for (var kill = 0; kill < 3; kill++)
        {
            var root = Path.Combine(_root, "kill" + kill);
            using var p = AppProcess.Start(root, script);
            Assert.True(p.WaitForOutput(TimeSpan.FromSeconds(90), ": step 1"), $"run {kill} did not get through the pause:\n{p.Output}");
            // The pause is on the run's clock; the save it started is written on a worker in real time.
            Assert.True(p.WaitForOutput(TimeSpan.FromSeconds(10), "Progress saved successfully"), $"run {kill} saved nothing in the pause:\n{p.Output}");
            Thread.Sleep(TimeSpan.FromSeconds(random.NextDouble() * 2));
            Assert.True(p.Kill(), $"run {kill} ended before it was killed:\n{p.Output}");
            Assert.Equal(painted, SavedIds(root));
            CheckEverySavedFileLoads(Path.Combine(root, "data", "Crayonbox"));
        }
    }
}
