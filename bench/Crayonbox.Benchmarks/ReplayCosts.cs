/*
 * Measure draws on the live coloring canvas through the GameDriver and takes the log's cost as the
 * growth of canvas.Recorder.Length around each part. The screen paths it drew are kept and passed
 * to RecorderTime, which feeds them to recorders of its own and so leaves the canvas's log alone.
 * ReplayFrames comes last because it needs the finished log and leaves the canvas for the final
 * page. There it times the replay and compares its paint layer with the canvas's.
 */
using System.Diagnostics;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Ui.Picture;

namespace Crayonbox.Benchmarks;

/// <summary>
/// What the paint log costs and how the replay runs, on a shipped picture in a 1280 x 800 window with
/// fingers at 60 frames a second: a six-second wavy Crayon stroke, six fast flicks with the Marker,
/// then twelve fills. Reports the log's bytes per second of drawing, the recorder's own time per
/// stroke frame (the points of those strokes fed to a recorder, each call timed, and the encoding when
/// the finger lifts), and the main-thread time of each call of a replay of the whole log at 60 Hz.
/// </summary>
public static class ReplayCosts
{
    /// <summary>
    /// Serves both as the pace of the replay loop and as the limit behind the "over 16.7 ms"
    /// counts.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60.0;

    public static int Run() => BenchApp.InTempFolders("replay", Measure);

    private static int Measure()
    {
        var d = BenchApp.StartAtHome(out var started);
        using var game = started;
        if (d == null) return 1;
        // The picture is named before the scene is loaded, so both values are in place when Game
        // Play starts.
        StaticInfo.CategoryName = "Animals";
        StaticInfo.FileName = "Bear";
        SceneLoaderManager.instance!.LoadScene("Game Play", false, SceneLoaderManager.PopUpType.None);
        // Being ready is not enough: the loading screen must be gone too before the driver starts
        // tapping.
        if (!d.WaitUntil(() => AdvancedColoringSystem.Instance is { IsReady: true } && SceneLoaderManager.instance is { IsLoadingShown: false }, 60))
        {
            Console.Error.WriteLine("Game Play did not get ready");
            return 1;
        }
        var canvas = AdvancedColoringSystem.Instance!;
        var view = canvas.coloringCanvas!.rectTransform.ScreenBounds;
        // Turns a position on the picture, 0 to 1 each way, into screen pixels. With the view at X
        // 100 and 800 wide, 0.5 becomes 500.
        Vector2 At(Vector2 uv) => new(view.X + uv.X * view.Width, view.Y + uv.Y * view.Height);
        var strokes = new List<List<Vector2>>();

        // Drawing: bytes per second while fingers move, frame by frame as the app runs.
        d.Tap("Crayon Tool");
        const int childFrames = 360;
        // The stroke runs out and back while waving three times: x goes from 0.12 to 0.88 at half
        // time and returns, y stays between 0.25 and 0.75. At s = 0.25 the point is (0.5, 0.25).
        // Both ends count, so 360 intervals give 361 points.
        var child = Enumerable.Range(0, childFrames + 1).Select(i =>
        {
            var s = i / (float)childFrames;
            return At(new Vector2(0.12f + 0.76f * (1 - MathF.Abs(1 - 2 * s)), 0.5f + 0.25f * MathF.Sin(6 * MathF.PI * s)));
        }).ToList();
        // Read after the tool tap, so only what the stroke itself adds is counted.
        var before = canvas.Recorder.Length;
        Drag(d, child);
        strokes.Add(child);
        var childBytes = canvas.Recorder.Length - before;

        d.Tap("Marker Tool");
        before = canvas.Recorder.Length;
        var flickFrames = 0;
        for (var k = 0; k < 6; k++)
        {
            const int frames = 18;
            var y0 = 0.22f + 0.1f * k;
            // Even flicks go left to right, odd ones back, each bowed by 0.12 at its middle.
            // Starting heights run from 0.22 to 0.72, so the lowest bow reaches 0.84 and stays on
            // the picture.
            var path = Enumerable.Range(0, frames + 1).Select(i =>
            {
                var s = i / (float)frames;
                return At(new Vector2(k % 2 == 0 ? 0.1f + 0.8f * s : 0.9f - 0.8f * s, y0 + 0.12f * MathF.Sin(MathF.PI * s)));
            }).ToList();
            Drag(d, path);
            strokes.Add(path);
            // Drag steps once per point and once for the release: 19 points make 20 frames, and
            // six flicks 120 frames or 2 seconds. The Crayon stroke's childFrames + 2 follows the
            // same count.
            flickFrames += path.Count + 1;
        }
        var flickBytes = canvas.Recorder.Length - before;

        d.Tap("Fill Tool");
        before = canvas.Recorder.Length;
        for (var i = 0; i < 12; i++)
        {
            // Alternating two colors makes each fill follow a color change, whose bytes are part
            // of the figure per fill.
            d.Tap(i % 2 == 0 ? "Color_Brights_3" : "Color_Brights_8");
            d.TapAt(At(new Vector2(0.15f + 0.06f * i, 0.2f + 0.05f * (i % 5))));
        }
        var fillBytes = canvas.Recorder.Length - before;

        Console.WriteLine($"paint log: {canvas.Recorder.Length} bytes in all; paint layer {canvas.activeRenderTexture!.Width}x{canvas.activeRenderTexture.Height}");
        Console.WriteLine($"  six-second Crayon stroke ({childFrames + 2} frames): {childBytes} bytes, {childBytes / ((childFrames + 2) / 60.0):0} bytes/s");
        Console.WriteLine($"  six Marker flicks ({flickFrames} frames): {flickBytes} bytes, {flickBytes / (flickFrames / 60.0):0} bytes/s");
        Console.WriteLine($"  twelve fills with a color change each: {fillBytes} bytes, {fillBytes / 12.0:0} bytes a fill");

        RecorderTime(canvas, strokes);
        return ReplayFrames(d, canvas);
    }

    /// <summary>
    /// Needs at least one point. One step per point is what makes a path's length its duration at
    /// 60 frames a second.
    /// </summary>
    private static void Drag(GameDriver d, List<Vector2> path)
    {
        d.Input.Press(path[0]);
        d.Step();
        for (var i = 1; i < path.Count; i++)
        {
            d.Input.MoveTo(path[i]);
            d.Step();
        }
        d.Input.Release();
        d.Step();
    }

    /// <summary>The recorder's calls for those strokes' points, each timed, repeated to steady the figures.</summary>
    private static void RecorderTime(AdvancedColoringSystem canvas, List<List<Vector2>> strokes)
    {
        // One look with the Crayon brush serves all the strokes, the Marker flicks included, so
        // the timings differ by the points and not by the tool.
        var look = new PaintLook(DrawingTools.Draw, ColorTypes.Simple, Vector4.One, default, default, default, false, 30, 3, 1, true, "", "", "Palettes/Brushes/Crayon");
        var layer = canvas.activeRenderTexture!;
        var view = canvas.coloringCanvas!.rectTransform.ScreenBounds;
        // Undoes At and scales to the paint layer: a point halfway across the view lands at half
        // the layer's width. It is done up front to keep the conversion out of the timed calls.
        var points = strokes.Select(s => s.Select(p => PaintLog.Point.Of(new Vector3((p.X - view.X) / view.Width * layer.Width, (p.Y - view.Y) / view.Height * layer.Height, 0))).ToList()).ToList();
        var perPoint = new List<double>();
        var perLift = new List<double>();
        for (var round = 0; round < 50; round++)
        {
            // A new recorder each round keeps the log from growing over the 50 rounds. Round 0
            // only warms the code; the other 49 give 468 point samples and 7 lift samples each.
            var r = new PaintRecorder();
            r.StartBlank(layer.Width, layer.Height);
            foreach (var s in points)
            {
                // The first point goes in with BeginStroke, so the timed loop starts at index 1.
                r.BeginStroke(look, round, s[0]);
                r.StrokePainted();
                for (var i = 1; i < s.Count; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    r.StrokePoint(s[i]);
                    if (round > 0) perPoint.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                var lift = Stopwatch.GetTimestamp();
                r.EndStroke();
                if (round > 0) perLift.Add(Stopwatch.GetElapsedTime(lift).TotalMilliseconds);
            }
        }
        Console.WriteLine("recorder time (ms):");
        Console.WriteLine("  " + Stats("a stroke frame (one point)", perPoint));
        Console.WriteLine("  " + Stats("a finger lift (the stroke encoded)", perLift));
    }

    /// <summary>
    /// The final page's "watch again" in the running app at 60 Hz (each frame's rest slept, as a real
    /// frame's would pass): each frame's engine time (update, where the replay works, and draw),
    /// wall clock, while the replay plays.
    /// </summary>
    private static int ReplayFrames(GameDriver d, AdvancedColoringSystem canvas)
    {
        var game = d.Game;
        // Fetched while the canvas is still the open page; without a log there is nothing to
        // replay, and the run fails.
        var log = canvas.ReplayLog();
        if (log == null)
        {
            Console.Error.WriteLine("the canvas has no usable log");
            return 1;
        }
        d.Tap("Done Button");
        // The page can be open while the picture is still being saved, so both are awaited to keep
        // the saving out of the replay's frames.
        if (!d.WaitUntil(() => Crayonbox.Finishing.FinalStepManager.Instance is { IsOpen: true } && !canvas.IsSaving, 60)) return 1;
        d.Step(30);
        d.Tap("Next Step Button");
        d.Tap("Next Step Button");
        var page = Crayonbox.Finishing.FinalStepManager.Instance!;
        if (!d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf, 60)) return 1;
        d.StepSeconds(3f);
        var replay = page.workReplay!;
        d.Tap("Watch Again Button");
        var update = new List<double>();
        var engine = new List<double>();
        var frames = 0;
        // Ends when the replay finishes or its player goes away; the cap of 3000 frames, 50
        // seconds at 60 Hz, stops a replay that never ends.
        while (replay.Player is { IsFinished: false } && frames < 3000)
        {
            var t = Stopwatch.GetTimestamp();
            game.Frame();
            // This whole-frame time only decides how long to sleep. The reported figures come from
            // LastFrame.
            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            update.Add(game.LastFrame.UpdateMs);
            engine.Add(game.LastFrame.CpuMs);
            frames++;
            if (ms < FrameBudgetMs) Thread.Sleep(TimeSpan.FromMilliseconds(FrameBudgetMs - ms));
        }
        var player = replay.Player;
        if (player == null) return 1;
        var points = log.Effective().OfType<PaintOp.Stroke>().Sum(s => s.Points.Length);
        var fills = log.Effective().Count(o => o is PaintOp.Fill);
        Console.WriteLine($"replay of {points} stroke points and {fills} fills on the final page: {frames} frames = {frames / 60.0:0.00} s at 60 Hz");
        Console.WriteLine("  " + Stats("update (the replay's work and the page)", update) + $", over 16.7 ms: {update.Count(c => c > FrameBudgetMs)}");
        Console.WriteLine("  " + Stats("engine (update and draw)", engine) + $", over 16.7 ms: {engine.Count(c => c > FrameBudgetMs)}");
        // Pixels are paired by index and the largest gap in red, green or blue is kept; alpha is
        // not compared. (200, 10, 10) against (198, 10, 15) gives 5, and 0 means the replay ended
        // on the same colors.
        var same = player.PaintLayer.ReadPixels().Zip(canvas.activeRenderTexture!.ReadPixels())
            .Max(p => Math.Max(Math.Max(Math.Abs(p.First.R - p.Second.R), Math.Abs(p.First.G - p.Second.G)), Math.Abs(p.First.B - p.Second.B)));
        Console.WriteLine($"  largest channel difference from the canvas's paint layer at the end: {same}");
        return 0;
    }

    private static string Stats(string what, List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        // Takes a sorted sample without interpolating: with 343 lifts the median is index 171 and
        // the 99th percentile index 339, three below the worst.
        double P(double q) => s[Math.Min(s.Count - 1, (int)(s.Count * q))];
        return $"{what}: mean {s.Average():0.0000}, median {P(0.5):0.0000}, 99th {P(0.99):0.0000}, worst {s[^1]:0.0000} ({s.Count} samples)";
    }
}
