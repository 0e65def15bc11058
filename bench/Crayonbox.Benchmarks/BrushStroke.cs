using Crayonbox.Ui.Picture;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Benchmarks;

/// <summary>
/// Brush strokes on a shipped picture in a 1280 x 800 window: the Marker from the palette's tool
/// list, one long wavy stroke at a child's pace, then a series of fast flicks. Reports the engine's
/// time (logic + draw submission, wall clock), the main thread's processor time over the same
/// stretches, and the whole frame, over the frames a finger is down, press and release included,
/// since those also carry the stroke's own work (undo snapshot, region). A second of the same
/// scene with no finger down comes first, as the yardstick.
/// </summary>
public static class BrushStroke
{
    private const string Category = "Animals";
    private const string Picture = "Bear";
    private const string Tool = "Marker";
    private const double FrameBudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// One frame. Cpu, Update and Draw are the engine's own wall-clock split; LogicCpu and DrawCpu
    /// are the main thread's processor time over the same stretches, which leaves out the time it
    /// sat blocked in the GL driver waiting for the software rasteriser's threads.
    /// </summary>
    private readonly record struct Sample(double Cpu, double Update, double Draw, double LogicCpu, double DrawCpu, double Total);

    public static int Run() => BenchApp.InTempFolders("stroke", Measure);

    private static int Measure()
    {
        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;
        var input = d.Input;

        StaticInfo.CategoryName = Category;
        StaticInfo.FileName = Picture;
        SceneLoaderManager.instance!.LoadScene("Game Play", false, SceneLoaderManager.PopUpType.None);
        if (!d.WaitUntil(() => game.Scenes.CurrentScene.Name == "Game Play" && SceneLoaderManager.instance is { IsLoadingShown: false }
                               && AdvancedColoringSystem.Instance is { IsReady: true }, 60))
        {
            Console.Error.WriteLine("Game Play did not get ready");
            return 1;
        }
        var canvas = AdvancedColoringSystem.Instance!;
        if (!PickTool(d, canvas)) return 1;
        d.Step(30);

        var view = canvas.coloringCanvas!.rectTransform.ScreenBounds;
        var layer = canvas.activeRenderTexture!;
        Console.WriteLine($"{Category}/{Picture}, window {game.Screen.Width}x{game.Screen.Height}, canvas {view.Width:0}x{view.Height:0} px on screen, " +
                          $"paint layer {layer.Width}x{layer.Height}; {Tool}: size {canvas.drawSize}, spacing {canvas.pointSpacing}");

        var samples = new List<Sample>();
        double beforeUi = 0, afterUi = 0;
        game.BeforeUiDraw += () => beforeUi = ThreadCpu.Milliseconds();
        game.AfterUiDraw += () => afterUi = ThreadCpu.Milliseconds();
        void Frame()
        {
            var t = Stopwatch.GetTimestamp();
            var cpu0 = ThreadCpu.Milliseconds();
            game.Frame();
            var total = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var f = game.LastFrame;
            samples.Add(new Sample(f.CpuMs, f.UpdateMs, f.DrawMs, beforeUi - cpu0, afterUi - beforeUi, total));
        }
        Vector2 At(Vector2 uv) => new(view.X + uv.X * view.Width, view.Y + uv.Y * view.Height);

        // The same scene with no finger down, to set the stroke's frames against.
        var idle = samples.Count;
        for (var i = 0; i < 60; i++) Frame();
        var idleFrames = samples.GetRange(idle, 60);

        // A child's stroke: across the picture and back in three waves each way, six seconds.
        const int childFrames = 360;
        var childPath = Enumerable.Range(0, childFrames + 1).Select(i =>
        {
            var s = i / (float)childFrames;
            return At(new Vector2(0.12f + 0.76f * (1 - MathF.Abs(1 - 2 * s)), 0.5f + 0.25f * MathF.Sin(6 * MathF.PI * s)));
        }).ToList();
        var child = Stroke(input, childPath, Frame, samples);
        var painted = PaintedPixels(canvas);
        d.Step(20);

        // Fast flicks: six quick arcs across the picture, a third of a second each, alternating sides.
        var flicks = new List<Sample>();
        var flickSpeeds = new List<double>();
        for (var k = 0; k < 6; k++)
        {
            const int frames = 18;
            var y0 = 0.22f + 0.1f * k;
            var path = Enumerable.Range(0, frames + 1).Select(i =>
            {
                var s = i / (float)frames;
                var x = k % 2 == 0 ? 0.1f + 0.8f * s : 0.9f - 0.8f * s;
                return At(new Vector2(x, y0 + 0.12f * MathF.Sin(MathF.PI * s)));
            }).ToList();
            var r = Stroke(input, path, Frame, samples);
            flicks.AddRange(r.Frames);
            flickSpeeds.Add(r.PixelsPerFrame);
            d.Step(10);
        }

        if (painted == 0)
        {
            Console.Error.WriteLine("the stroke left no paint: nothing was measured");
            return 1;
        }
        Console.WriteLine($"the child's stroke painted {painted} pixels of the layer");
        Report("no finger down (not stroke frames)", idleFrames);
        Report($"child's stroke, {child.PixelsPerFrame:0.0} px a frame on screen", child.Frames);
        Report($"fast flicks (6), {flickSpeeds.Average():0.0} px a frame on screen", flicks);
        Report("all stroke frames", child.Frames.Concat(flicks).ToList());

        // Taps with the fill tool, each outside the region the touch before found: the press frame
        // carries the region search and its mask, the release frame the fill itself.
        d.Tap("Fill Tool");
        d.Step(10);
        var (presses, releases) = (new List<Sample>(), new List<Sample>());
        // Round the regions five times: each tap lands outside the region the last one found.
        var regions = NewRegions(canvas);
        foreach (var uv in Enumerable.Range(0, 5).SelectMany(_ => regions))
        {
            input.Press(At(uv));
            var before = samples.Count;
            Frame();
            presses.Add(samples[before]);
            input.Release();
            Frame();
            releases.Add(samples[before + 1]);
            d.Step(30);
        }
        Report($"fill taps in new regions ({presses.Count}): press frames", presses);
        Report($"fill taps in new regions ({releases.Count}): release frames", releases);
        return 0;
    }

    /// <summary>One point in each of the picture's larger regions, found on a grid over the line art.</summary>
    private static List<Vector2> NewRegions(AdvancedColoringSystem canvas)
    {
        var line = canvas.baseLineTexture!;
        int w = line.Width, h = line.Height;
        var px = line.GetPixels32();
        var fill = new FloodFill(px, (w, h), canvas.colorTolerance, Color.White, FillMode.ColoredArea, false);
        var seen = new bool[w * h];
        var points = new List<Vector2>();
        for (var gy = 1; gy < 16; gy++)
            for (var gx = 1; gx < 16; gx++)
            {
                int x = gx * w / 16, y = gy * h / 16, i = y * w + x;
                if (seen[i]) continue;
                var mask = fill.GenerateMask(new Vector2(x, y));
                if (fill.ColoredPixelCount < 200) continue;
                for (var k = 0; k < mask.Length; k++) if (mask[k].A != 0) seen[k] = true;
                points.Add(new Vector2((x + 0.5f) / w, (y + 0.5f) / h));
            }
        return points;
    }

    /// <summary>
    /// The Marker, picked with the scene's brush button as a child would (which also runs the pointer
    /// path once before anything is measured); the canvas must then hold the palette list's Marker:
    /// its tip, spacing, size range, rotation and opacity. Where the button gives something else, the
    /// list's values are applied, so the figures are always for the listed tool.
    /// </summary>
    private static bool PickTool(GameDriver d, AdvancedColoringSystem canvas)
    {
        var path = Path.Combine(AppPaths.AssetsFolder, "Data", "palettes.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var entry = doc.RootElement.GetProperty("tools").EnumerateArray()
            .FirstOrDefault(t => t.GetProperty("name").GetString() == Tool);
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Console.Error.WriteLine($"{path} lists no tool named {Tool}");
            return false;
        }
        var tipPath = entry.GetProperty("drawTexture").GetString()!;
        var tip = d.Game.Textures.LoadNow(tipPath);
        if (tip == null)
        {
            Console.Error.WriteLine($"brush tip {tipPath} is missing");
            return false;
        }
        var tool = Enum.Parse<DrawingTools>(entry.GetProperty("drawingTool").GetString()!);
        float spacing = entry.GetProperty("pointSpacing").GetSingle(), alpha = entry.GetProperty("alpha").GetSingle();
        float min = entry.GetProperty("minDrawRadius").GetSingle(), max = entry.GetProperty("maxDrawRadius").GetSingle();
        var rotation = entry.GetProperty("activeRotation").GetBoolean();

        d.Tap("Marker Tool");
        var same = canvas.drawingTool == tool && canvas.pointSpacing == spacing && canvas.alpha == alpha
                   && canvas.activeRotation == rotation && canvas.drawSize == (min + max) / 2
                   && ReferenceEquals(canvas.ColoringMaterial?.GetTexture("_DrawingTex"), tip);
        if (!same)
        {
            Console.WriteLine($"the Marker Tool button does not give the listed {Tool}; applying the list's values");
            canvas.setTool(tool, null, tip, spacing, min, max, rotation, alpha);
        }
        return true;
    }

    /// <summary>Press at the first point, one point a frame, release at the last; every one of those frames measured.</summary>
    private static (List<Sample> Frames, double PixelsPerFrame) Stroke(ScriptedInput input, List<Vector2> path, Action frame, List<Sample> samples)
    {
        var first = samples.Count;
        input.Press(path[0]);
        frame();
        for (var i = 1; i < path.Count; i++)
        {
            input.MoveTo(path[i]);
            frame();
        }
        input.Release();
        frame();
        var length = path.Zip(path.Skip(1), Vector2.Distance).Sum();
        return (samples.GetRange(first, samples.Count - first), length / (path.Count - 1));
    }

    /// <summary>Paint-layer pixels that are no longer white, read back after the measured frames.</summary>
    private static int PaintedPixels(AdvancedColoringSystem canvas) =>
        canvas.activeRenderTexture!.ReadPixels().Count(p => p.R < 250 || p.G < 250 || p.B < 250);

    private static void Report(string what, List<Sample> frames)
    {
        static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];
        string Line(string name, Func<Sample, double> pick)
        {
            var v = frames.Select(pick).OrderBy(x => x).ToList();
            return $"  {name,-13} median {P(v, 0.5),6:0.00} ms, 95th {P(v, 0.95),6:0.00} ms, worst {v[^1],6:0.00} ms, over 16.7 ms: {v.Count(x => x > FrameBudgetMs)}";
        }
        Console.WriteLine($"{what}: {frames.Count} frames");
        Console.WriteLine(Line("engine", s => s.Cpu));
        Console.WriteLine(Line("  logic", s => s.Update));
        Console.WriteLine(Line("  draw", s => s.Draw));
        if (ThreadCpu.Available)
        {
            Console.WriteLine(Line("thread CPU", s => s.LogicCpu + s.DrawCpu));
            Console.WriteLine(Line("  logic", s => s.LogicCpu));
            Console.WriteLine(Line("  draw", s => s.DrawCpu));
        }
        Console.WriteLine(Line("whole frame", s => s.Total));
    }
}
