using System.Diagnostics;
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The richest shipped color-by-number puzzle ("reef", 210 regions at 1024 x 1024) in a 1280 x 800
/// window: the time from asking for the scene to its first frame with the loading panel down, the
/// longest frame while each color's masks are made, the label mesh rebuild with every label shown,
/// the engine time of playing frames (a reveal running, then idle), and the memory of all masks.
/// </summary>
public static class ColorByNumberPlay
{
    private const string Puzzle = "reef";

    public static int Run() => BenchApp.InTempFolders("cbn", Measure);

    private static int Measure()
    {
        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;

        // Opening: the loader holds the new scene half a second of game time before it activates; on
        // the manual clock that is 30 quick frames, so the figure is mostly the scene's own start-up.
        StaticInfo.CBNFileName = Puzzle;
        var open = Stopwatch.StartNew();
        double activated = 0;
        SceneLoaderManager.instance!.LoadScene("CBN GamePlay", false, SceneLoaderManager.PopUpType.None);
        while (!(game.Scenes.CurrentScene.Name == "CBN GamePlay" && SceneLoaderManager.instance is { IsLoadingShown: false }))
        {
            game.Frame();
            if (activated == 0 && game.Scenes.CurrentScene.Name == "CBN GamePlay") activated = open.Elapsed.TotalMilliseconds;
            if (open.Elapsed.TotalSeconds > 30) { Console.Error.WriteLine("the puzzle did not open"); return 1; }
        }
        game.Frame();
        var opened = open.Elapsed.TotalMilliseconds;
        var m = ColorByNumberManager.Instance!;
        Console.WriteLine($"{Puzzle}: {m.totalRegionsCount} regions, {m.colorIndexToColor.Count} colors, line art {m.lineArtTexture!.Width}x{m.lineArtTexture.Height}, window {game.Screen.Width}x{game.Screen.Height}");
        Console.WriteLine($"open: {opened:0} ms from the request to the first frame with the panel down ({opened - activated:0} ms of it after the scene activated)");

        // Masks, color by color in data order, as the child would meet them.
        var colors = m.colorIndexToTotalCount.Keys.ToList();
        double worstFrame = 0, worstCpu = 0;
        var worstColor = -1;
        var maskTotal = Stopwatch.StartNew();
        foreach (var c in colors)
        {
            // The click runs inside a frame in the app; here it is added to the frame after it.
            var t = Stopwatch.StartNew();
            var cpu0 = ThreadCpu.Milliseconds();
            m.OnNumberButtonClicked(c, false);
            var call = t.Elapsed.TotalMilliseconds;
            var callCpu = ThreadCpu.Milliseconds() - cpu0;
            var frames = 0;
            double longest = 0, longestCpu = 0;
            do
            {
                var cpu = ThreadCpu.Milliseconds();
                game.Frame();
                var wall = game.LastFrame.CpuMs + (frames == 0 ? call : 0);
                var used = ThreadCpu.Milliseconds() - cpu + (frames == 0 ? callCpu : 0);
                longest = Math.Max(longest, wall);
                longestCpu = Math.Max(longestCpu, used);
                frames++;
            } while (m.MasksPending);
            if (longest > worstFrame) { worstFrame = longest; worstColor = c; }
            worstCpu = Math.Max(worstCpu, longestCpu);
            Console.WriteLine($"  color {c + 1,2}: {m.colorIndexToRegionIndices[c].Count,3} regions over {frames,2} frames, longest frame {longest,6:0.0} ms engine, {longestCpu,6:0.0} ms main-thread CPU");
        }
        Console.WriteLine($"masks: all {m.regionMap!.AreaCount} areas in {maskTotal.Elapsed.TotalMilliseconds:0} ms; longest frame {worstFrame:0.0} ms engine (color {worstColor + 1}), {worstCpu:0.0} ms main-thread CPU at most");
        var pixels = (double)m.lineArtTexture.Width * m.lineArtTexture.Height;
        Console.WriteLine($"mask memory: CPU {m.regionMap.CpuBytes / 1024.0:0} KB ({m.regionMap.CpuBytes / pixels:0.000} B a pixel), GPU {m.regionMap.GpuBytes / 1024.0:0} KB ({m.regionMap.GpuBytes / pixels:0.000} B a pixel); one RGBA mask a region would be {m.totalRegionsCount * pixels * 4 / 1048576:0} MB");

        // Labels: every region's label shown, the mesh rebuilt again and again.
        var mesh = m.customMeshInstance!;
        mesh.minSizeToShow = 0;
        mesh.MarkForRebuild();
        var verts = mesh.RebuildMeshIfNeeded();
        const int rebuilds = 2000;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < rebuilds; i++)
        {
            mesh.MarkForRebuild();
            mesh.RebuildMeshIfNeeded();
        }
        Console.WriteLine($"label mesh: {mesh.LabelCount} labels, {verts} vertices, {sw.Elapsed.TotalMilliseconds * 1000 / rebuilds:0} µs a rebuild");
        mesh.minSizeToShow = CustomUIMeshNumbers.ShowAtRest;
        mesh.MarkForRebuild();

        // Playing frames: the first color again, one fill revealing (the largest region of it), then idle.
        var first = colors[0];
        m.OnNumberButtonClicked(first, false);
        while (m.MasksPending) game.Frame();
        var largest = m.colorIndexToRegionIndices[first].MaxBy(i => m.colorRegions[i].optimalSize);
        m.FillSingleRegion(largest, System.Numerics.Vector2.Zero);
        var reveal = new List<(double Engine, double Update, double Cpu)>();
        (double, double, double) Sample()
        {
            var cpu = ThreadCpu.Milliseconds();
            game.Frame();
            var f = game.LastFrame;
            return (f.CpuMs, f.UpdateMs, f.PresentMs >= 0 ? ThreadCpu.Milliseconds() - cpu : 0);
        }
        for (var i = 0; i < 30; i++) reveal.Add(Sample());
        for (var i = 0; i < 60; i++) game.Frame();
        var idle = new List<(double Engine, double Update, double Cpu)>();
        for (var i = 0; i < 120; i++) idle.Add(Sample());
        string Line(List<(double Engine, double Update, double Cpu)> xs) =>
            $"engine median {Median(xs.Select(x => x.Engine).ToList()):0.00} ms (worst {xs.Max(x => x.Engine):0.00}), of it logic {Median(xs.Select(x => x.Update).ToList()):0.00} ms; main-thread CPU of the whole frame median {Median(xs.Select(x => x.Cpu).ToList()):0.00} ms";
        Console.WriteLine("playing frames, a reveal running: " + Line(reveal));
        Console.WriteLine("playing frames, idle: " + Line(idle));
        return Leave(game, m);
    }

    /// <summary>
    /// Leaving with half the regions painted: the frame of the back button and every frame until the
    /// picture list is up, while the three files are encoded and written on a worker.
    /// </summary>
    private static int Leave(Game game, ColorByNumberManager m)
    {
        for (var i = 0; i < m.colorRegions.Count; i += 2)
            if (!m.colorRegions[i].isColored && m.colorRegions[i].colorIndex >= 0) m.FillSingleRegion(i, System.Numerics.Vector2.Zero);
        for (var i = 0; i < 60; i++) game.Frame();
        var painted = m.completedRegionsCount;
        var frames = new List<(double Engine, double Cpu)>();
        var savingFrames = 0;
        var total = Stopwatch.StartNew();
        var cpu0 = ThreadCpu.Milliseconds();
        var call = Stopwatch.StartNew();
        m.BackToList();
        var callMs = call.Elapsed.TotalMilliseconds;
        var callCpu = ThreadCpu.Milliseconds() - cpu0;
        double saved = 0;
        while (!(game.Scenes.CurrentScene.Name == "CBN Image" && SceneLoaderManager.instance is { IsLoadingShown: false }))
        {
            var cpu = ThreadCpu.Milliseconds();
            game.Frame();
            var first = frames.Count == 0;
            frames.Add((game.LastFrame.CpuMs + (first ? callMs : 0), ThreadCpu.Milliseconds() - cpu + (first ? callCpu : 0)));
            if (m.IsSaving) savingFrames = frames.Count;
            if (saved == 0 && File.Exists(ColorByNumberManager.ThumbnailPath(ColorByNumberManager.LineArtName(Puzzle)))) saved = total.Elapsed.TotalMilliseconds;
            if (total.Elapsed.TotalSeconds > 30) { Console.Error.WriteLine("the list did not come back"); return 1; }
        }
        // The frames of the save itself, up to the one that asks for the list (that scene's own start-up follows).
        var saving = frames.Take(savingFrames + 1).ToList();
        var worst = saving.MaxBy(f => f.Engine);
        var change = frames.Skip(savingFrames + 1).DefaultIfEmpty((0, 0)).Max(f => f.Engine);
        var files = new[]
        {
            ColorByNumberManager.ProgressPath(Puzzle), ColorByNumberManager.CanvasPicturePath(ColorByNumberManager.LineArtName(Puzzle)),
            ColorByNumberManager.ThumbnailPath(ColorByNumberManager.LineArtName(Puzzle)),
        };
        var sizes = string.Join(", ", files.Select(f => $"{Path.GetFileName(f)} {new FileInfo(f).Length / 1024.0:0.0} KB"));
        Console.WriteLine($"leave with {painted} of {m.totalRegionsCount} regions painted: {frames.Count} frames to the list in {total.Elapsed.TotalMilliseconds:0} ms (files written after {saved:0} ms: {sizes})");
        var top = string.Join(", ", saving.Select((f, i) => (f, i)).OrderByDescending(x => x.f.Engine).Take(3).Select(x => $"frame {x.i + 1} {x.f.Engine:0.0} ms"));
        Console.WriteLine($"leave: {saving.Count} frames of saving, longest {worst.Engine:0.0} ms engine, {saving.Max(f => f.Cpu):0.0} ms main-thread CPU at most; the back-button call itself {callMs:0.0} ms (the three longest: {top}); then the list's start-up, longest frame {change:0.0} ms");
        return worst.Engine > 16 ? 2 : 0;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }
}
