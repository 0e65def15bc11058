using System.Diagnostics;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Benchmarks;

/// <summary>
/// "Save as video" on the final page: a shipped picture colored with fills in many regions and a few
/// brush strokes, then the film made from its replay. Reports every frame's main-thread time while the
/// film is made (the engine's update and draw, and the film's own share of the update), the time to
/// the file in the album, and its size; with a folder given, saves screenshots of the progress card
/// and the result and a few of the film's pictures there.
/// </summary>
public static class VideoExport
{
    public static int Run(string[] args)
    {
        var shots = args.Length > 0 ? args[0] : null;
        foreach (var (w, h) in new[] { (1280, 800), (800, 500), (1920, 1200) })
        {
            var temp = Path.Combine(Path.GetTempPath(), "crayonbox-video-" + Guid.NewGuid().ToString("N")[..8]);
            AppPaths.Override(Path.Combine(temp, "cache"), Path.Combine(temp, "data"), Path.Combine(temp, "config"));
            try
            {
                if (Measure(w, h, temp, shots) != 0) return 1;
            }
            finally
            {
                try { Directory.Delete(temp, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static int Measure(int width, int height, string temp, string? shots)
    {
        var d = BenchApp.StartAtHome(out var started, width, height);
        using var game = started;
        if (d == null) return 1;
        game.Gallery = new DesktopGallerySaver(Path.Combine(temp, "Pictures"));
        if (!BenchApp.OpenPicture(d, "Animals", "Bear")) return 1;
        var canvas = AdvancedColoringSystem.Instance!;
        var view = canvas.coloringCanvas!.rectTransform.ScreenBounds;
        Vector2 At(float u, float v) => new(view.X + u * view.Width, view.Y + v * view.Height);
        // Fills over a grid of places (some land on lines or on a region filled already), in turning colors.
        var swatches = game.Scenes.FindAll<Crayonbox.Coloring.Swatches.SetColor>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        var fills = 0;
        for (var gy = 1; gy <= 6; gy++)
        for (var gx = 1; gx <= 6; gx++)
        {
            if (swatches.Count > 0) d.Tap(swatches[(gx + gy) % swatches.Count].SceneObject);
            d.TapAt(At(gx / 7f, gy / 7f));
            d.Step(2);
            fills++;
        }
        d.Tap("Marker Tool");
        for (var s = 0; s < 4; s++) d.Drag(At(0.2f + 0.15f * s, 0.2f), At(0.3f + 0.15f * s, 0.8f), 30);
        d.Tap("Done Button");
        if (!d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving, 60))
        {
            Console.Error.WriteLine("the decoration page did not open");
            return 1;
        }
        var page = FinalStepManager.Instance!;
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        if (!d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf, 30))
        {
            Console.Error.WriteLine("the final page did not open");
            return 1;
        }
        d.StepSeconds(3f);
        if (page.videoButton is not { SceneObject.ActiveInHierarchy: true })
        {
            Console.Error.WriteLine("no video button: the picture has no replay");
            return 1;
        }

        game.DrawFrames = true;
        var frames = new List<double>();
        var watch = Stopwatch.StartNew();
        page.VideoStepTrace = new List<double>();
        page.SaveVideo();
        var shotAt = 0.4f;
        while (page.IsMakingVideo)
        {
            d.Step();
            frames.Add(game.LastFrame.UpdateMs + game.LastFrame.DrawMs);
            if (shots != null && page.VideoProgress >= shotAt && shotAt < 1)
            {
                d.SaveScreenshot(Path.Combine(shots, $"video-progress-{width}x{height}.png"));
                shotAt = 2;
            }
            if (watch.Elapsed.TotalSeconds > 120) { Console.Error.WriteLine("the film did not end"); return 1; }
        }
        var total = watch.Elapsed.TotalMilliseconds;
        d.Step(3);
        if (page.LastVideo is not { Success: true } saved)
        {
            Console.Error.WriteLine("the film was not saved: " + page.saveStatus?.Text);
            return 1;
        }
        if (shots != null)
        {
            d.SaveScreenshot(Path.Combine(shots, $"video-result-{width}x{height}.png"));
            if (width == 1280) SaveFilmPictures(saved.SavedPath, shots);
        }
        var size = new FileInfo(saved.SavedPath).Length;
        var sorted = frames.OrderBy(f => f).ToList();
        Console.WriteLine($"window {game.Screen.Width}x{game.Screen.Height}, {fills} fill taps and 4 strokes, film {page.LastVideoPictures} pictures:");
        Console.WriteLine($"  frames while the film was made: {frames.Count}; engine time median {sorted[sorted.Count / 2]:0.00} ms, 95th {sorted[(int)(sorted.Count * 0.95)]:0.00} ms, longest {sorted[^1]:0.00} ms");
        Console.WriteLine($"  the film's own work in one frame, longest {page.LongestVideoStepMs:0.00} ms (budget {FinalStepManager.VideoBudgetMs} ms): one picture's replay {page.LongestVideoReplayMs:0.00} ms, shrinking and reading one back {page.LongestVideoReadMs:0.00} ms");
        var trace = page.VideoStepTrace;
        Console.WriteLine($"  the film's work frame by frame (ms): {string.Join(" ", trace.Select(t => t.ToString("0.0")))}");
        Console.WriteLine($"  press to file in the album {total:0} ms; file {size / 1024.0:0} KB");
        return 0;
    }

    /// <summary>
    /// The film's first, a few middle and the last pictures as plain PNGs, to look at, and the file
    /// itself (a viewer that does not play films shows its plain image).
    /// </summary>
    private static void SaveFilmPictures(string film, string folder)
    {
        var read = Crayonbox.Engine.Tests.Graphics.AnimatedPngReader.Read(File.ReadAllBytes(film));
        var n = read.Frames.Count;
        foreach (var i in new[] { 0, n / 4, n / 2, 3 * n / 4, n - 1 })
            File.WriteAllBytes(Path.Combine(folder, $"video-frame-{i:000}.png"), ImageCodec.EncodePng(read.Width, read.Height, read.Frames[i].Canvas));
        File.Copy(film, Path.Combine(folder, "video-file.png"), overwrite: true);
    }
}
