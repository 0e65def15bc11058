using System.Diagnostics;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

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
        if (!BenchApp.OpenPicture(d, "Animals", "Bear")) return 1;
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
        var lastTrace = "";
        for (var round = 0; round < Rounds; round++)
        {
            page.NextStep();
            var watch = Stopwatch.StartNew();
            var roundWorst = 0.0;
            var roundWhole = 0.0;
            var trace = new List<string>();
            while (page.IsCapturing)
            {
                d.Step();
                var ms = game.LastFrame.UpdateMs + game.LastFrame.DrawMs;
                frames.Add(ms);
                roundWorst = Math.Max(roundWorst, ms);
                roundWhole = Math.Max(roundWhole, ms + game.LastFrame.PresentMs);
                trace.Add($"{ms:0.0}/{ms + game.LastFrame.PresentMs:0.0}");
                if (watch.Elapsed.TotalSeconds > 20) { Console.Error.WriteLine("the capture did not end"); return 1; }
            }
            writeMs.Add(watch.Elapsed.TotalMilliseconds);
            if (round == Rounds - 1) lastTrace = string.Join(" ", trace);
            worst.Add(roundWorst);
            worstWhole.Add(roundWhole);
            page.PreviousStep();
            page.OnClickStepCompleted();
            d.Step(5);
        }
        // The capture's own pieces, timed alone: the frame is first finished by a one-pixel read (a
        // software rasteriser draws the whole frame there, as it would at present), then the area is
        // read, uploaded as the final work's texture, and encoded as the worker does it.
        var rectArea = FinalStepManager.CaptureRect(page.frameUiImage!.RectTransform, game.Screen.Width, game.Screen.Height);
        var finish = new List<double>();
        var read = new List<double>();
        var upload = new List<double>();
        var encode = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            game.Tasks.Start(Pieces(), null, "capture pieces");
            d.Step();
        }
        System.Collections.IEnumerator Pieces()
        {
            yield return WaitEndOfFrame.Instance;
            var t0 = Stopwatch.GetTimestamp();
            Gfx.ReadScreenPixels(new RectInt(0, 0, 1, 1));
            var t1 = Stopwatch.GetTimestamp();
            var px = Gfx.ReadScreenPixels(rectArea);
            var t2 = Stopwatch.GetTimestamp();
            var tex = Texture.Create(rectArea.Width, rectArea.Height, px, keepPixels: true);
            var t3 = Stopwatch.GetTimestamp();
            tex.Release();
            var t4 = Stopwatch.GetTimestamp();
            ImageCodec.EncodePng(rectArea.Width, rectArea.Height, Texture.PixelsToTopDown(px, rectArea.Width, rectArea.Height));
            var t5 = Stopwatch.GetTimestamp();
            finish.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            read.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            upload.Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
            encode.Add(Stopwatch.GetElapsedTime(t4, t5).TotalMilliseconds);
        }
        finish.Sort();
        read.Sort();
        upload.Sort();
        encode.Sort();

        idle.Sort();
        idleWhole.Sort();
        worst.Sort();
        worstWhole.Sort();
        frames.Sort();
        writeMs.Sort();
        var rect = rectArea;
        Console.WriteLine($"window {game.Screen.Width}x{game.Screen.Height}, capture {rect.Width}x{rect.Height} px, {Rounds} captures, {frames.Count} frames:");
        Console.WriteLine($"  idle frame engine time median {Median(idle):0.00} ms, worst {idle[^1]:0.00} ms");
        Console.WriteLine($"  capture frames engine time median {Median(frames):0.00} ms; worst frame per capture median {Median(worst):0.00} ms, worst of all {worst[^1]:0.00} ms");
        Console.WriteLine($"  whole frame (with the software rasteriser's present): idle median {Median(idleWhole):0.00} ms; worst per capture median {Median(worstWhole):0.00} ms, worst {worstWhole[^1]:0.00} ms");
        Console.WriteLine($"  last capture, frame by frame (engine / whole, ms): {lastTrace}");
        Console.WriteLine($"  pieces alone (medians): finishing the frame {Median(finish):0.00} ms, reading the area {Median(read):0.00} ms, " +
                          $"uploading it {Median(upload):0.00} ms (main thread); PNG encoding {Median(encode):0.0} ms (worker)");
        Console.WriteLine($"  next to final page (frames at 60 per second, encode and write on the worker) median {Median(writeMs):0} ms");
        return 0;
    }

    private static double Median(List<double> sorted) => sorted[sorted.Count / 2];
}
