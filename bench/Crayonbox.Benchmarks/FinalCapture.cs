using System.Diagnostics;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;

namespace Crayonbox.Benchmarks;

/// <summary>
/// The capture of the decorated picture at the end of the frame step, at three window sizes: a
/// shipped picture with three stickers and a frame, captured again and again (next, then back to the
/// frame step). Reports, for every frame from the press of next until the final page shows, the
/// engine's own time on the main thread (logic, drawing submission and the end-of-frame work where the
/// screen is read back), against the same scene's idle frames; the encoding and the file write run on
/// a worker and are timed there.
/// </summary>
public static class FinalCapture
{
    private const int Rounds = 12;

    public static int Run()
    {
        foreach (var (w, h) in new[] { (1280, 800), (800, 500), (1920, 1200) })
        {
            var temp = Path.Combine(Path.GetTempPath(), "crayonbox-capture-" + Guid.NewGuid().ToString("N")[..8]);
            AppPaths.Override(Path.Combine(temp, "cache"), Path.Combine(temp, "data"), Path.Combine(temp, "config"));
            try
            {
                if (Measure(w, h, temp) != 0) return 1;
            }
            finally
            {
                try { Directory.Delete(temp, true); } catch (IOException) { }
            }
        }
        return 0;
    }

    private static int Measure(int width, int height, string temp)
    {
        var d = BenchApp.StartAtHome(out var started, width, height);
        using var game = started;
        if (d == null) return 1;
        game.Gallery = new DesktopGallerySaver(Path.Combine(temp, "Pictures"));
        StaticInfo.CategoryName = "Animals";
        StaticInfo.FileName = "Bear";
        SceneLoaderManager.instance!.LoadScene("Game Play", false, SceneLoaderManager.PopUpType.None);
        if (!d.WaitUntil(() => AdvancedColoringSystem.Instance is { IsReady: true } && SceneLoaderManager.instance is { IsLoadingShown: false }, 60))
        {
            Console.Error.WriteLine("Game Play did not get ready");
            return 1;
        }
        d.Tap("Done Button");
        if (!d.WaitUntil(() => FinalStepManager.Instance is { IsOpen: true } && !AdvancedColoringSystem.Instance!.IsSaving, 60))
        {
            Console.Error.WriteLine("the decoration page did not open");
            return 1;
        }
        var page = FinalStepManager.Instance!;
        var row = page.StickerPanel!.Find("Sticker Row/Normal Stickers")!;
        for (var i = 0; i < 3; i++) d.Tap(row.Children[i]);
        d.StepSeconds(1f);
        d.Tap("Next Step Button");
        d.Tap("Frame_Gold");
        d.StepSeconds(1f);

        // Every frame is drawn, as in the app: the capture reads what the last frame drew.
        game.DrawFrames = true;
        var idle = new List<double>();
        var idleWhole = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            d.Step();
            idle.Add(game.LastFrame.UpdateMs + game.LastFrame.DrawMs);
            idleWhole.Add(game.LastFrame.UpdateMs + game.LastFrame.DrawMs + game.LastFrame.PresentMs);
        }

        var worst = new List<double>();
        var worstWhole = new List<double>();
        var frames = new List<double>();
        var writeMs = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            page.NextStep();
            var watch = Stopwatch.StartNew();
            var roundWorst = 0.0;
            var roundWhole = 0.0;
            while (page.IsCapturing)
            {
                d.Step();
                var ms = game.LastFrame.UpdateMs + game.LastFrame.DrawMs;
                frames.Add(ms);
                roundWorst = Math.Max(roundWorst, ms);
                roundWhole = Math.Max(roundWhole, ms + game.LastFrame.PresentMs);
                if (watch.Elapsed.TotalSeconds > 20) { Console.Error.WriteLine("the capture did not end"); return 1; }
            }
            writeMs.Add(watch.Elapsed.TotalMilliseconds);
            worst.Add(roundWorst);
            worstWhole.Add(roundWhole);
            page.PreviousStep();
            page.OnClickStepCompleted();
            d.Step(5);
        }
        idle.Sort();
        idleWhole.Sort();
        worst.Sort();
        worstWhole.Sort();
        frames.Sort();
        writeMs.Sort();
        var rect = FinalStepManager.CaptureRect(page.frameUiImage!.RectTransform, game.Screen.Width, game.Screen.Height);
        Console.WriteLine($"window {game.Screen.Width}x{game.Screen.Height}, capture {rect.Width}x{rect.Height} px, {Rounds} captures, {frames.Count} frames:");
        Console.WriteLine($"  idle frame engine time median {Median(idle):0.00} ms, worst {idle[^1]:0.00} ms");
        Console.WriteLine($"  capture frames engine time median {Median(frames):0.00} ms; worst frame per capture median {Median(worst):0.00} ms, worst of all {worst[^1]:0.00} ms");
        Console.WriteLine($"  whole frame (with the software rasteriser's present): idle median {Median(idleWhole):0.00} ms; worst per capture median {Median(worstWhole):0.00} ms, worst {worstWhole[^1]:0.00} ms");
        Console.WriteLine($"  next to final page (frames at 60 per second, encode and write on the worker) median {Median(writeMs):0} ms");
        return 0;
    }

    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];
}
