using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Tests.TestSupport;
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

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;
}
