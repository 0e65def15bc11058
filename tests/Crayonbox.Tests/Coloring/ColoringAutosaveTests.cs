using System.Diagnostics;
using System.Numerics;
using System.Text;
using Crayonbox.Coloring;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Xunit.Abstractions;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// A child who never pauses still has the picture kept: while the paint keeps changing, the drawing is
/// written at least every <see cref="AdvancedColoringSystem.autosaveMaxWait"/> seconds, with a finger
/// on the picture or not.
/// </summary>
[Collection("App")]
public sealed class ColoringAutosaveTests(ITestOutputHelper output)
{
    private static Color32 Swatch(int i) => PaletteData.BasicColors[i % PaletteData.BasicColors.Length].ToColor32();

    /// <summary>The saved drawing's pixel at a canvas position (0…1 from the bottom-left), or null without a drawing.</summary>
    private static Color32? Saved(Vector2 uv)
    {
        var path = AdvancedColoringSystem.DrawingPath;
        if (!File.Exists(path)) return null;
        var image = ImageCodec.Decode(File.ReadAllBytes(path));
        var px = Texture.PixelsFromTopDown(image.Rgba, image.Width, image.Height);
        return px[Math.Clamp((int)(uv.Y * image.Height), 0, image.Height - 1) * image.Width + Math.Clamp((int)(uv.X * image.Width), 0, image.Width - 1)];
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    [Fact]
    public void Fills_that_never_pause_are_saved_within_the_longest_wait_and_again_after_it()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            Assert.True(canvas.autosaveMaxWait > canvas.autosaveDelay);
            var start = d.Game.Clock.UnscaledTime;
            var colors = new List<Color32>();
            Color32? firstSave = null;
            // A fill every 1.5 s, each in another color: never the quiet delay between two changes.
            for (var i = 0; d.Game.Clock.UnscaledTime - start < 2 * canvas.autosaveMaxWait + 2; i++)
            {
                canvas.setColor(PaletteData.BasicColors[i % PaletteData.BasicColors.Length], ColorTypes.Simple);
                d.TapAt(ScreenAt(inside));
                colors.Add(Swatch(i));
                d.StepSeconds(1.5f - 2f / 60);
                Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
                var elapsed = d.Game.Clock.UnscaledTime - start;
                var saved = Saved(inside);
                if (elapsed < canvas.autosaveDelay) Assert.Null(saved);
                if (elapsed > canvas.autosaveMaxWait + 0.5 && firstSave == null)
                {
                    Assert.True(saved != null, $"{elapsed:0.0} s of fills and no drawing on disk");
                    Assert.True(colors.Any(c => Near(c, saved!.Value)), $"the saved region is {saved}, no color that was filled");
                    firstSave = saved;
                }
            }
            // Ten more seconds of fills, and the drawing on disk has moved on with them.
            var later = Saved(inside);
            Assert.True(later != null && !Near(later.Value, firstSave!.Value), $"the drawing on disk still shows {firstSave} after another {canvas.autosaveMaxWait} s of fills");
            Assert.Contains(colors, c => Near(c, later!.Value));
        });
    }

    [Fact]
    public void One_endless_stroke_is_saved_while_the_finger_is_still_down()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            canvas.setTool(DrawingTools.Draw, null, d.Game.Textures.LoadNow("Palettes/Brushes/Marker"), 2, 12, 48, false, 1);
            canvas.setColor(PaletteData.BasicColors[4], ColorTypes.Simple);
            var at = ScreenAt(inside);
            // Frames are drawn, as in the app, so their times are what a child would see.
            d.Game.DrawFrames = true;
            d.Input.Press(at);
            d.Step();
            var start = d.Game.Clock.UnscaledTime;
            var others = new List<double>();
            var saveFrame = TimeSpan.Zero;
            var frames = 0;
            // Round and round a small circle: the stroke keeps painting, the finger never lifts.
            while (d.Game.Clock.UnscaledTime - start < canvas.autosaveMaxWait + 1)
            {
                var angle = frames++ * 0.3f;
                d.Input.MoveTo(at + 3 * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
                var queued = canvas.LastSave;
                var watch = Stopwatch.StartNew();
                d.Step();
                var took = watch.Elapsed;
                if (!ReferenceEquals(queued, canvas.LastSave)) saveFrame = took;
                else others.Add(took.TotalMilliseconds);
            }
            Assert.True(canvas.coloringCanvas!.IsSelected, "the finger was lifted");
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
            var saved = Saved(inside);
            Assert.True(saved != null, $"{canvas.autosaveMaxWait + 1} s into one stroke and no drawing on disk");
            AssertNear(Swatch(4), saved!.Value, "the stroke in the saved drawing");
            others.Sort();
            output.WriteLine($"frame that took the save mid-stroke: {saveFrame.TotalMilliseconds:0.0} ms; the other {others.Count} frames: median {others[others.Count / 2]:0.0} ms, 99th percentile {others[others.Count * 99 / 100]:0.0} ms, longest {others[^1]:0.0} ms");
            d.Input.Release();
            d.Step();
        });
    }
    /// <summary>
    /// The app in a child process: a child fills a region every 1.4 s for 25 s and is still at it when
    /// the app is killed. The drawing on disk has the fills, and the next run opens it without a complaint.
    /// </summary>
    [Fact]
    public void Killed_while_a_child_keeps_filling_the_drawing_on_disk_has_the_fills()
    {
        var root = KillRuns.NewRoot("autosave-kill");
        try
        {
            string[] args = ["--size", "640x400"];
            KillAtRename.RunToEnd(root, "wait-scene Home 30\nstep 20\ntap OK Button\nstep 10\nquit\n", args);
            var s = new StringBuilder();
            s.AppendLine("wait-scene Home 30").AppendLine("step 20").AppendLine("tap Coloring Button").AppendLine("step 20")
                .AppendLine("tap 381 180").AppendLine("wait-scene Game Play 30").AppendLine("wait-for Done Button").AppendLine("step 2");
            // Two regions of the bear in turn, each fill in the next color of the palette's first row,
            // for far longer than the run lives.
            for (var i = 0; i < 150; i++)
            {
                // The step the kill waits for: 25 s of fills from the first.
                if (i == 18) s.AppendLine("step 3");
                s.AppendLine($"tap {192 + 32 * (i % 9)} 301").AppendLine(i % 2 == 0 ? "tap 320 100" : "tap 210 235").AppendLine("wait 1.4");
            }
            var script = Path.Combine(root, "painting.txt");
            File.WriteAllText(script, s.ToString());
            using (var run = AppProcess.Start(root, script, args))
            {
                Assert.True(run.WaitForOutput(TimeSpan.FromSeconds(60), ": step 3"), $"the run did not get to its fills:\n{run.Output}");
                // A moment of real time for the writer thread, while the fills go on.
                Thread.Sleep(1000);
                Assert.False(run.Process.HasExited, $"the run ended before it was killed:\n{run.Output}");
                Assert.True(run.Kill());
            }
            var drawing = Directory.EnumerateFiles(root, "*_Bear_myDrawing.png", SearchOption.AllDirectories).SingleOrDefault();
            Assert.True(drawing != null, "25 s of fills and a kill left no drawing on disk");
            var image = ImageCodec.Decode(File.ReadAllBytes(drawing));
            var colored = 0;
            for (var i = 0; i < image.Rgba.Length; i += 4)
                if (Math.Max(image.Rgba[i], Math.Max(image.Rgba[i + 1], image.Rgba[i + 2])) - Math.Min(image.Rgba[i], Math.Min(image.Rgba[i + 1], image.Rgba[i + 2])) > 40) colored++;
            Assert.True(colored > image.Width * image.Height / 200, $"the saved drawing has only {colored} colored pixels");
            KillRuns.CheckFiles(root, "after the kill");
            KillAtRename.RunToEnd(root, "wait-scene Home 30\nstep 20\ntap Coloring Button\nstep 20\ntap 381 180\nwait-scene Game Play 30\nwait-for Done Button\nstep 2\nquit\n", args);
        }
        finally
        {
            KillRuns.DeleteRoot(root);
        }
    }
}
