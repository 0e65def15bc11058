using System.Diagnostics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// `-- make-puzzle-frames [picture|-] [runs] [page]`: the frames of the real app while a 12-megapixel
/// photo becomes a puzzle (or, with "page", a coloring page). The photo is dropped on the color-by-number list, the parent gate is passed,
/// 12 colors are chosen, and every frame is recorded from that tap until the list shows the new
/// puzzle and a second more. Frames are paced at 60 Hz (the rest of each 16.7 ms is slept), so the
/// workers get the time they would have in the app. Each frame records the main thread's own work
/// (update, coroutines, texture uploads, UI draw submission), the time spent handing the frame to the
/// GL driver and waiting for it (present: with Mesa's llvmpipe this is the software rasteriser), the
/// frame's wall time and the main thread's CPU time.
/// </summary>
public static class MakePuzzleFrames
{
    /// <summary>
    /// Times are in milliseconds. Phase and Progress are read just before the frame's step, the
    /// rest covers the step itself. Gen is the highest generation collected during it, or -1 for
    /// none.
    /// </summary>
    private readonly record struct Sample(string Phase, float Progress, double Update, double Draw, double Present, double Wall, double Cpu, double GcPause, int Gen)
    {
        /// <summary>
        /// Present is left out, so a slow software rasteriser does not count as work of the app.
        /// </summary>
        public double Work => Update + Draw;
    }

    private const double FrameMs = 1000.0 / 60;

    public static int Run(string[] args) => BenchApp.InTempFolders("make-frames", () => Measure(args));

    private static int Measure(string[] args)
    {
        var bytes = args.Length > 0 && args[0] != "-" ? File.ReadAllBytes(args[0]) : MakePuzzle.SyntheticPhoto(4000, 3000);
        var runs = args.Length > 1 && int.TryParse(args[1], out var r) ? Math.Max(1, r) : 3;
        _page = args.Length > 2 && args[2] == "page";
        var photo = Path.Combine(FileIo.EnsureFolder(Path.Combine(AppPaths.DataFolder, "..", "pictures")), "photo.jpg");
        File.WriteAllBytes(photo, bytes);
        Console.WriteLine($"picture: {(args.Length > 0 && args[0] != "-" ? args[0] : "synthetic 4000x3000 JPEG")}, {bytes.Length / 1024} KiB; " +
                          $"{Environment.ProcessorCount} cores, load average {LoadAverage()}");

        var d = BenchApp.StartAtHome(out var game);
        using var g = game;
        if (d == null) return 1;
        Console.WriteLine($"window {game.Screen.Width}x{game.Screen.Height}");
        SceneLoaderManager.instance!.LoadScene("CBN Image", false, SceneLoaderManager.PopUpType.None);
        if (!d.WaitUntil(() => game.Scenes.CurrentScene.Name == "CBN Image" && game.Scenes.FindFirst<CBNImageManager>() is { IsListLoaded: true }, 60))
        {
            Console.Error.WriteLine("the picture list did not come up");
            return 1;
        }
        for (var run = 0; run < runs; run++)
        {
            var resident = Environment.WorkingSet;
            var samples = MakeOne(d, photo, out var seconds, out var peak);
            if (samples == null) return 1;
            Report(run == 0 ? "first puzzle after start (code not yet warm)" : $"puzzle {run + 1}", samples, seconds);
            // Resident memory as the list goes on idling: before the drop, the highest while making, and after.
            d.StepSeconds(2);
            Console.WriteLine($"  resident: list before {resident / 1048576.0:0} MB, peak {peak / 1048576.0:0} MB, list after {Environment.WorkingSet / 1048576.0:0} MB; "
                              + $"managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB");
        }
        return 0;
    }

    /// <summary>A coloring page is made instead of a puzzle ("page" after the runs).</summary>
    private static bool _page;

    private static List<Sample>? MakeOne(GameDriver d, string photo, out double seconds, out long peak)
    {
        var pagesBefore = OwnPages.List().Count;
        seconds = 0;
        peak = Environment.WorkingSet;
        var game = d.Game;
        var panel = game.Scenes.FindFirst<OwnPuzzlePanel>(includeInactive: true)!;
        var before = Making.OwnPuzzlesCount();
        d.Input.DropFiles(photo);
        d.Step(2);
        var gate = SceneLoaderManager.instance!.parentGate!;
        if (!gate.IsShown) { Console.Error.WriteLine("the parent gate did not open"); return null; }
        foreach (var digit in gate.targetSequence.ToArray()) d.Tap(gate.numberButtons[digit]!.SceneObject);
        d.StepSeconds(gate.checkDelay + 0.2f);
        var colors = d.Require(_page ? "Coloring Page Button" : ColorByNumber.Making.PuzzleOptions.UsualColors + " Colors Button");
        d.Input.Press(d.CenterOf(colors));
        d.Step();
        d.Input.Release();

        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        var after = -1;
        while (clock.Elapsed.TotalSeconds < 60)
        {
            var list = game.Scenes.FindFirst<CBNImageManager>();
            var making = panel.IsBusy;
            var shown = _page
                ? !making && OwnPages.List().Count > pagesBefore
                : !making && list is { IsListLoaded: true } && list.spawnedImages.Count > 0 && list.spawnedImages[0].IsShown
                  && Making.OwnPuzzlesCount() > before;
            if (shown && after < 0) { after = samples.Count; seconds = clock.Elapsed.TotalSeconds; }
            if (after >= 0 && samples.Count - after >= 60) break;
            var phase = making ? "making" : shown ? "shown" : "listing";
            var progress = panel.Job?.Progress ?? 1f;
            var start = Stopwatch.GetTimestamp();
            var cpu = ThreadCpu.Milliseconds();
            var pause = GC.GetTotalPauseDuration();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            d.Step();
            peak = Math.Max(peak, Environment.WorkingSet);
            var gen = GC.CollectionCount(2) > gen2 ? 2 : GC.CollectionCount(1) > gen1 ? 1 : GC.CollectionCount(0) > gen0 ? 0 : -1;
            var paused = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
            cpu = ThreadCpu.Milliseconds() - cpu;
            var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var f = game.LastFrame;
            samples.Add(new Sample(phase, progress, f.UpdateMs, f.DrawMs, f.PresentMs, wall, cpu, paused, gen));
            var rest = FrameMs - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
        }
        if (after < 0) { Console.Error.WriteLine("the new puzzle never showed on the list"); return null; }
        return samples;
    }

    /// <summary>
    /// The list must not be empty, since Max would throw. MakeOne keeps to this: it returns a list
    /// only after a frame with the puzzle shown.
    /// </summary>
    private static void Report(string what, List<Sample> all, double seconds)
    {
        Console.WriteLine($"{what}: from the tap to the puzzle on the list {seconds:0.00} s, {all.Count} frames recorded");
        Console.WriteLine($"  frames with main-thread work over 16 ms: {all.Count(x => x.Work > 16)}, wall over 16 ms: {all.Count(x => x.Wall > 16)}; " +
                          $"garbage collections during frames {all.Count(x => x.Gen >= 0)} (gen2 {all.Count(x => x.Gen == 2)}), pauses {all.Sum(x => x.GcPause):0.0} ms in all, longest {all.Max(x => x.GcPause):0.00} ms");
        foreach (var phase in new[] { "making", "listing", "shown" })
        {
            var s = all.Where(x => x.Phase == phase).ToList();
            // A phase can pass without a frame, and Line cannot take an empty sequence.
            if (s.Count == 0) continue;
            Console.WriteLine($"  {phase}: {s.Count} frames");
            Line("main-thread work (update + draw submission)", s.Select(x => x.Work));
            Line("present (GL driver, software rasteriser)", s.Select(x => x.Present));
            Line("wall time of the frame", s.Select(x => x.Wall));
            if (ThreadCpu.Available) Line("main thread CPU", s.Select(x => x.Cpu));
            Line("GC pauses (all threads stopped)", s.Select(x => x.GcPause));
        }
        Console.WriteLine("  worst five frames by main-thread work:");
        foreach (var x in all.OrderByDescending(x => x.Work).Take(5))
            Console.WriteLine($"    {x.Phase,-8} progress {x.Progress:0.00}: work {x.Work:0.00} ms (update {x.Update:0.00}, draw {x.Draw:0.00}), present {x.Present:0.00} ms, wall {x.Wall:0.00} ms, cpu {x.Cpu:0.00} ms{(x.Gen >= 0 ? $", gen{x.Gen} GC pausing {x.GcPause:0.00} ms" : "")}");
    }

    private static void Line(string what, IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        // Picks a sorted value without interpolating: of 10 values the median is index 5 and p95
        // is index 9, the largest. The cap matters only for q = 1.
        double P(double q) => v[Math.Min(v.Count - 1, (int)(q * v.Count))];
        Console.WriteLine($"    {what,-46} ms: median {P(0.5):0.00}, p95 {P(0.95):0.00}, max {v[^1]:0.00}, over 16 ms {v.Count(x => x > 16)}");
    }

    private static string LoadAverage()
    {
        // A missing /proc/loadavg throws a kind of IOException, so systems without it print "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Within MakePuzzleFrames the bare name Making means this class, which is why the namespace is
    /// spelled ColorByNumber.Making.
    /// </summary>
    private static class Making
    {
        public static int OwnPuzzlesCount() => ColorByNumber.Making.OwnPuzzles.List().Count;
    }
}
