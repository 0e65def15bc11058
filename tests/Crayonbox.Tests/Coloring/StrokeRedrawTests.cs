using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>
/// A brush stroke's frames redraw only around the dabs they lay down, and the window still shows
/// exactly what a whole redraw of the same picture shows.
/// </summary>
[Collection("App")]
public sealed class StrokeRedrawTests
{
    public static TheoryData<string> Brushes => new() { "Marker Tool", "Crayon Tool", "Eraser Tool" };

    [Theory]
    [MemberData(nameof(Brushes))]
    public void Stroke_frames_redraw_only_around_their_dabs_and_show_what_a_whole_frame_shows(string brush)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            d.Game.DrawFrames = true;
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            if (brush == "Eraser Tool")
            {
                // Something to rub out first.
                d.Tap("Fill Tool");
                d.TapAt(ScreenAt(inside));
                d.Step(10);
            }
            d.Tap(brush);
            d.Step(10);
            d.Game.RequestFrame();
            d.Step();
            var wholeQuads = d.Game.LastFrame.Quads;
            Assert.True(wholeQuads > 40, $"a whole frame of the canvas drew only {wholeQuads} quads");

            var paintBefore = canvas.activeRenderTexture!.ReadPixels();
            var start = ScreenAt(inside);
            d.Input.Touch(0, start);
            d.Step();
            var strokeQuads = new List<int>();
            for (var i = 1; i <= 30; i++)
            {
                d.Input.Touch(0, start + new Vector2(2 * i, i % 2));
                d.Step();
                strokeQuads.Add(d.Game.LastFrame.Quads);
            }
            // The first frames of the stroke are drawn whole (the tool button's press settles, the undo button lights up, every buffer
            // the driver swaps gets the same picture); after that only the dabs' surroundings.
            var late = strokeQuads.Skip(14).ToList();
            Assert.All(late, q => Assert.True(q < wholeQuads / 4, $"a stroke frame drew {q} of a whole frame's {wholeQuads} quads: [{string.Join(", ", strokeQuads)}]"));

            // A stroke frame as the window keeps it, read once it was shown (a capture task would make
            // the frame whole) ...
            Color32[]? during = null;
            void Read(double _) => during ??= Gfx.ReadScreenPixels(d.ScreenRect);
            d.Game.FrameEnded += Read;
            d.Input.Touch(0, start + new Vector2(62, 0));
            d.Step();
            d.Game.FrameEnded -= Read;
            Assert.True(d.Game.LastFrame.Quads < wholeQuads / 4, "the frame read was drawn whole");
            Assert.NotNull(during);
            // ... against a whole redraw of the same paint once the finger is up and the burst gone.
            d.Input.Lift(0);
            d.Step(240);
            d.Game.RequestFrame();
            var after = d.CaptureScreen();
            Assert.True(d.Game.LastFrame.Quads >= wholeQuads / 2, "the reference frame was not drawn whole");
            var differing = Enumerable.Range(0, during!.Length).Count(i => !Near(during[i], after[i]));
            Assert.True(differing == 0, $"{differing} window pixels differ between a stroke frame and a whole redraw");

            // The stroke did paint.
            Assert.NotEqual(paintBefore, canvas.activeRenderTexture!.ReadPixels());
        });
    }

    [Fact]
    public void The_undo_button_lights_up_in_the_frame_a_stroke_first_paints_even_after_resting_on_a_line()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            d.Game.DrawFrames = true;
            var (inside, _, line) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            // Until the tool button's and the size slider's animations are over.
            d.Step(60);
            var undo = d.Find("Undo Button")!.GetComponent<Crayonbox.Engine.Ui.RectTransform>()!.ScreenBounds;
            var undoRect = new RectInt((int)undo.X + 4, (int)undo.Y + 4, (int)undo.Width - 8, (int)undo.Height - 8);
            var unlit = d.CaptureScreen(undoRect);

            // The stroke rests on a line (no region, nothing painted) long enough for its frames to
            // be drawn in part, then moves into a region and paints.
            var from = ScreenAt(line);
            var to = ScreenAt(inside);
            d.Input.Touch(0, from);
            d.Step();
            var resting = new List<int>();
            for (var i = 1; i <= 8; i++)
            {
                d.Input.Touch(0, from + new Vector2(0, i % 2 * 0.01f));
                d.Step();
                resting.Add(d.Game.LastFrame.Quads);
            }
            Assert.True(resting[^1] < 40, $"the frames resting on the line were all drawn whole: [{string.Join(", ", resting)}]");
            var paintBefore = canvas.activeRenderTexture!.ReadPixels();
            Color32[]? shown = null;
            for (var i = 1; i <= 12 && shown == null; i++)
            {
                Color32[]? read = null;
                void Read(double _) => read ??= Gfx.ReadScreenPixels(undoRect);
                d.Game.FrameEnded += Read;
                d.Input.Touch(0, Vector2.Lerp(from, to, i / 12f));
                d.Step();
                d.Game.FrameEnded -= Read;
                if (!canvas.activeRenderTexture!.ReadPixels().AsSpan().SequenceEqual(paintBefore)) shown = read;
            }
            Assert.NotNull(shown);
            d.Input.Lift(0);
            d.Step(240);
            d.Game.RequestFrame();
            var lit = d.CaptureScreen(undoRect);
            Assert.True(Enumerable.Range(0, lit.Length).Any(i => !Near(lit[i], unlit[i])), "the undo button looks the same with an undo step");
            var differing = Enumerable.Range(0, lit.Length).Count(i => !Near(lit[i], shown![i]));
            Assert.True(differing == 0, $"{differing} pixels of the undo button were not yet lit in the frame the stroke first painted");
        });
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;
}
