using System.Diagnostics;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The undo history under the finishing page: a shipped picture filled until its history is full,
/// done, then back to the canvas and undone all the way. Reports the frames of the page change
/// (engine time on the main thread), what packing took and made, the render targets and resident
/// memory before done and with the page open, and the frames of the undos of packed steps.
/// </summary>
public static class UndoPark
{
    public static int Run() => BenchApp.InTempFolders("undopark", Measure);

    private static int Measure()
    {
        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;
        if (!BenchApp.OpenPicture(d, "Animals", "Bear")) return 1;
        var canvas = AdvancedColoringSystem.Instance!;
        var view = canvas.coloringCanvas!.rectTransform.ScreenBounds;
        // Taps over a grid of the picture, each in a color of its own, until the history is full.
        for (var i = 0; i < 81 && canvas.undoStack.Count < canvas.maxUndoSteps; i++)
        {
            canvas.setColor(new Color((i * 37 % 255) / 255f, (200 - i * 23 % 200) / 255f, (i * 61 % 255) / 255f), ColorTypes.Simple);
            d.TapAt(new Vector2(view.X + view.Width * (0.1f + 0.1f * (i % 9)), view.Y + view.Height * (0.1f + 0.1f * (i / 9))));
        }
        d.Step(10);
        game.TrimMemory();
        var targetsBefore = GpuObjects.DescribeBytes();
        var rssBefore = Resident();

        game.DrawFrames = true;
        d.Tap("Done Button");
        var frames = new List<double>();
        while (FinalStepManager.Instance is not { IsOpen: true } || canvas.IsSaving)
        {
            d.Step();
            frames.Add(game.LastFrame.UpdateMs + game.LastFrame.DrawMs);
            if (frames.Count > 600) { Console.Error.WriteLine("the decoration page did not open"); return 1; }
        }
        d.Step(30);
        game.TrimMemory();
        var targetsOpen = GpuObjects.DescribeBytes();
        var rssOpen = Resident();
        var pack = canvas.LastPack;

        d.Tap("Back To Coloring Button");
        d.Step(10);
        // The pieces of one step, on the paint layer as the ten fills left it: the read-back, the deflate
        // the app uses, and a plain run-length code of whole pixels for comparison.
        var layer = canvas.activeRenderTexture!;
        var buffer = new Color32[layer.Width * layer.Height];
        var read = new List<double>();
        var deflate = new List<double>();
        var runs = new List<double>();
        int deflated = 0, coded = 0;
        for (var i = 0; i < 9; i++)
        {
            var watch = Stopwatch.StartNew();
            layer.ReadPixels(buffer);
            read.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            deflated = UndoSnapshot.Deflate(buffer).Length;
            deflate.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            coded = RunLength(buffer);
            runs.Add(watch.Elapsed.TotalMilliseconds);
        }

        var undos = new List<double>();
        while (canvas.undoStack.Count > 0)
        {
            var watch = Stopwatch.StartNew();
            canvas.Undo();
            undos.Add(watch.Elapsed.TotalMilliseconds);
            d.Step();
        }
        undos.Sort();

        Console.WriteLine($"undo steps {pack?.Steps}, packed into {pack?.PackedBytes / 1024.0:0} KB ({pack?.PackedBytes / (double)Math.Max(1, pack?.FreedBytes ?? 1) * 100:0.0} % of {pack?.FreedBytes / 1048576.0:0.0} MB)");
        Console.WriteLine($"packing: {pack?.TotalMs:0.0} ms in all, the longest step {pack?.WorstMs:0.0} ms (one step a frame)");
        Console.WriteLine($"done to the page open: {frames.Count} frames, engine time worst {frames.Max():0.0} ms, median {Median(frames):0.0} ms; frame by frame: {string.Join(" ", frames.Select(f => f.ToString("0.0")))}");
        Console.WriteLine($"before done: {targetsBefore}, resident {rssBefore:0} MB");
        Console.WriteLine($"page open:   {targetsOpen}, resident {rssOpen:0} MB");
        Console.WriteLine($"undo of a packed step: median {Median(undos):0.0} ms, worst {undos[^1]:0.0} ms");
        Console.WriteLine($"one step alone (medians): read-back {Median(read):0.0} ms, deflate {Median(deflate):0.0} ms to {deflated / 1024.0:0} KB, "
            + $"run-length code {Median(runs):0.0} ms to {coded / 1024.0:0} KB");
        return 0;
    }

    /// <summary>The size of a run-length code of whole pixels (a count and a pixel a run).</summary>
    private static int RunLength(Color32[] px)
    {
        using var output = new MemoryStream(px.Length / 16);
        var w = new BinaryWriter(output);
        for (var i = 0; i < px.Length;)
        {
            var j = i + 1;
            while (j < px.Length && px[j].Equals(px[i])) j++;
            w.Write(j - i);
            w.Write(px[i].R); w.Write(px[i].G); w.Write(px[i].B); w.Write(px[i].A);
            i = j;
        }
        w.Flush();
        return (int)output.Length;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    private static double Resident()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return 0;
    }
}
