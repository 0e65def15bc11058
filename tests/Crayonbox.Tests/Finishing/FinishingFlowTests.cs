/*
 * Drives the running app through the finishing page by tapping its buttons by name, then checks
 * the page's state against pixels read back from the window. CurrentStep is 1 on the sticker step,
 * 2 on the frame step and 3 on the final page, and the Next tap on step 2 starts the capture. A
 * capture runs over several frames, so tests wait for IsCapturing to clear before they read the
 * work file. Where that file matters it is deleted first, so that what is found afterwards comes
 * from this capture. FinishingHarness supplies the opening, dragging and pixel helpers, and Area
 * is measured anew at each use.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Finishing;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>The two decoration steps, the capture of the framed picture, and the way back to the canvas.</summary>
[Collection("App")]
public sealed class FinishingFlowTests
{
    [Fact]
    public void Stepping_deselects_the_sticker_the_frame_step_refuses_selection_and_opening_again_starts_clean()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            PlaceStickers(d, 1);
            var sticker = Stickers[0];
            // A point 3% in from the left edge, halfway up: 18 pixels in for an area 600 wide. The
            // gold frame covers it and the placed sticker does not, so its color tells whether a
            // frame is showing.
            var edge = new Vector2(Area.X + Area.Width * 0.03f, Area.Center.Y);
            var bare = Pixel(d, edge);

            // Previous on the first step changes nothing: the page stays open on step 1 and the
            // new sticker keeps its selection.
            d.Tap("Previous Step Button");
            Assert.Equal(1, page.CurrentStep);
            Assert.True(sticker.IsSelected);

            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            Assert.Equal(2, page.CurrentStep);
            Assert.False(sticker.IsSelected);
            Assert.False(Near(Pixel(d, HandleCentre(sticker)), Theme.Violet), "the handle still shows on the frame step");
            Assert.Equal([false, true], new[] { page.StickerPanel!.ActiveSelf, page.FramePanel!.ActiveSelf });
            // A tap on the sticker's centre would select it on the sticker step; here it must have
            // no effect.
            d.TapAt(CentreOf(sticker));
            Assert.False(sticker.IsSelected);

            d.Tap("Frame_Gold");
            edge = new Vector2(Area.X + Area.Width * 0.03f, Area.Center.Y); // the picture shrank a little on this step
            var framed = Pixel(d, edge);
            // Near allows 6 levels in each channel, so one channel further off than that is enough
            // to count as a different color.
            Assert.False(Near(framed, bare.ToColor(), 6), "the gold frame does not show at the picture's edge");

            d.Tap("Previous Step Button");
            d.StepSeconds(0.3f);
            Assert.Equal(1, page.CurrentStep);
            edge = new Vector2(Area.X + Area.Width * 0.03f, Area.Center.Y);
            Assert.True(Near(Pixel(d, edge), bare.ToColor(), 6), "the frame still shows on the sticker step");
            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            Assert.True(Near(Pixel(d, new Vector2(Area.X + Area.Width * 0.03f, Area.Center.Y)), framed.ToColor(), 6), "the chosen frame is gone after stepping back and forth");

            // Escape leaves the frame step for the sticker step, then the page for the canvas; done opens it afresh.
            d.PressKey(Key.Escape);
            Assert.Equal(1, page.CurrentStep);
            d.PressKey(Key.Escape);
            Assert.False(page.IsOpen);
            d.Tap("Done Button");
            // Done also saves the drawing, so the wait covers both the page opening and the end of
            // that save.
            Assert.True(d.WaitUntil(() => page.IsOpen && !CanvasHarness.Canvas.IsSaving));
            d.Step(20);
            Assert.Equal(1, page.CurrentStep);
            Assert.Empty(Stickers);
            Assert.Null(page.frameUiImage!.Texture);
        });
    }

    [Fact]
    public void A_frame_wholly_off_the_screen_is_refused_with_the_dimension_error_and_the_frame_step_stays()
    {
        // Collects only log lines with this text; Assert.Single below then also proves that the
        // refusal is logged once, not on every frame.
        using var logs = new LogCapture("Invalid capture dimensions: ");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            // The picture pushed past the right edge of the window (a layout gone wrong).
            page.centerArea!.AnchoredPosition += new Vector2(d.Game.Screen.Width * 3, 0);
            // With any earlier work removed, the missing file at the end proves that the refused
            // capture wrote nothing.
            File.Delete(FinalStepManager.FinalWorkPath);
            d.Tap("Next Step Button");
            d.Step(5);

            Assert.False(page.IsCapturing);
            // The shift is sideways only, so the clipped rectangle loses all its width but keeps a
            // height. That height depends on the layout and is therefore taken from CaptureRect,
            // while the width is pinned to 0.
            Assert.Equal("Invalid capture dimensions: 0x" + FinalStepManager.CaptureRect(page.frameUiImage!.RectTransform, d.Game.Screen.Width, d.Game.Screen.Height).Height
                + ". The capture area may lie outside the screen.", Assert.Single(logs.Lines).Message);
            Assert.Equal(2, page.CurrentStep);
            Assert.False(page.FinalStepPage!.ActiveSelf);
            Assert.Null(page.finalWorkTexture);
            Assert.False(File.Exists(FinalStepManager.FinalWorkPath));
        });
    }

    /// <summary>
    /// Width to height runs from 1.33 (800x600) through 1.6 to 1.78 (1920x1080), so the area lands
    /// at different sizes and offsets.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 800 }, { 800, 600 }, { 1920, 1080 }, { 1600, 1000 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_written_work_is_composed_at_the_drawings_size_whatever_the_window_looks_like_the_screen_and_back_on_the_canvas_the_drawing_is_kept(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            // A copy of the paint layer's pixels from before any decorating, compared again after
            // the way back.
            var paintBefore = CanvasHarness.Canvas.activeRenderTexture!.ReadPixels();
            PlaceStickers(d, 2);
            var s = Stickers[1];
            DragFrom(d, CentreOf(s), CentreOf(s) + new Vector2(Area.Width * 0.3f, Area.Height * 0.25f));
            // Turned and grown a little, so the work must follow the sticker's turn and size.
            var (c, h) = (CentreOf(s), HandleCentre(s));
            // The drag begins 12.5 pixels beyond the handle, on the line from the sticker's
            // centre. Growth and turn are reckoned from that point: with the handle 100 pixels
            // out, the pointer starts at 112.5 and ends at 146.25, turned by 0.5 radians, about 29
            // degrees.
            var begin = h + Vector2.Normalize(h - c) * 12.5f;
            DragFrom(d, h, c + Vector2.Transform((begin - c) * 1.3f, Matrix3x2.CreateRotation(0.5f)), first: begin);
            d.Tap("Next Step Button");
            d.Tap("Frame_Rainbow");
            d.StepSeconds(0.5f);

            // The frame lies wholly on the screen here: its bounds rounded to whole pixels are the area.
            var b = page.frameUiImage!.RectTransform.ScreenBounds;
            var rect = new RectInt((int)MathF.Round(b.X), (int)MathF.Round(b.Y), (int)MathF.Round(b.Width), (int)MathF.Round(b.Height));
            Assert.True(rect.Width > 100 && rect.Height > 100, $"capture area {rect.Width}x{rect.Height}");
            // Taken before the Next tap, because the frame step leaves the screen once the capture
            // succeeds.
            var shown = d.CaptureScreen(rect);
            File.Delete(FinalStepManager.FinalWorkPath);
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
            Assert.Equal(3, page.CurrentStep);

            var file = ImageCodec.Decode(File.ReadAllBytes(FinalStepManager.FinalWorkPath));
            var drawing = CanvasHarness.Canvas.baseLineTexture!;
            // The work is square: its side is the drawing's longer side, but at least WorkMinSide.
            var side = Math.Max(FinalStepManager.WorkMinSide, Math.Max(drawing.Width, drawing.Height));
            Assert.Equal((side, side), (file.Width, file.Height));
            var (mean, worst) = WorkPixels.Difference(file, shown, rect, b, Theme.CreamDeep);
            // Only the mean decides; the worst difference is there for the failure message.
            Assert.True(mean < 3, $"at {width}x{height} the work scaled to the screen's {rect.Width}x{rect.Height} differs by {mean:F2} levels on average (worst {worst})");
            Assert.Same(page.finalWorkTexture, page.displayFinalWork!.Texture);

            // The final page shows the work once its entrance is over.
            d.StepSeconds(2f);
            var work = page.displayFinalWork.RectTransform.ScreenBounds;
            // Pixels are stored row by row, so in a 400x300 capture the middle is 150 * 400 + 200
            // = 60200.
            var middle = shown[rect.Height / 2 * rect.Width + rect.Width / 2];
            CanvasHarness.AssertNear(middle, Pixel(d, work.Center), "the final page's picture", 40);

            d.Tap("Back To Drawing Button");
            Assert.False(page.IsOpen);
            Assert.Null(page.finalWorkTexture);
            Assert.Empty(Stickers);
            // Compares every pixel exactly, with no tolerance: decorating and capturing must not
            // touch the paint layer.
            Assert.Equal(paintBefore, CanvasHarness.Canvas.activeRenderTexture!.ReadPixels());
            // The canvas is what the window shows again: the colored region is there.
            var region = CanvasHarness.FindRegion(CanvasHarness.Canvas.baseLineTexture!).Inside;
            CanvasHarness.AssertNear(CanvasHarness.Paint(region), Pixel(d, CanvasHarness.ScreenAt(region)), "the canvas after coming back", 8);

            // A second round gives back every texture and target it made: the finished picture and the capture.
            d.Step(30);
            // Counted after a full first round, so whatever that round loaded and keeps is already
            // included and only objects left over by the second round can change the number.
            var live = GpuObjects.Live;
            d.Tap("Done Button");
            Assert.True(d.WaitUntil(() => page.IsOpen && !CanvasHarness.Canvas.IsSaving));
            d.Tap("Next Step Button");
            d.Tap("Next Step Button");
            Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf));
            // On the final page a single Escape closes the whole page, where on the frame step it
            // only goes back one step.
            d.PressKey(Key.Escape);
            Assert.False(page.IsOpen);
            d.Step(30);
            Assert.True(live == GpuObjects.Live, $"{live} GPU objects before, {GpuObjects.Describe()} after");
        });
    }
}
