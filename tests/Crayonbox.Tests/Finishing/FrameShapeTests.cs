/*
 * Checks each frame twice, first by screen pixels at the corners of the framed picture, then in
 * the decoded work file. One app run per window size goes through all the frames, and every pass
 * must begin on the frame step, so each ends by leaving the final page and reopening the
 * decoration page. AssertEdges looks at the outer rows and columns of the work, and
 * AssertCornersCut compares its corners with the frame's own image.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Finishing;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Finishing.FinishingHarness;

namespace Crayonbox.Tests.Finishing;

/// <summary>The work keeps to its frame's shape, on screen and in the file, at every window size.</summary>
[Collection("App")]
public sealed class FrameShapeTests
{
    public static TheoryData<int, int> Windows => new() { { 800, 600 }, { 1280, 800 }, { 1366, 768 }, { 1600, 1000 }, { 1920, 1080 } };

    /// <summary>Frames with rounded outer corners, and the picture without a frame.</summary>
    private static readonly string?[] Frames = { "Wood", "Gold", null };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Nothing_shows_past_a_rounded_frames_corners_and_the_work_has_no_strip_of_page_color_at_any_window_size(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            var page = OpenDecoration(d);
            d.Tap("Next Step Button");
            d.StepSeconds(0.3f);
            foreach (var frame in Frames)
            {
                d.Tap(frame == null ? "No Frame" : "Frame_" + frame);
                d.StepSeconds(0.3f);
                var what = $"{frame ?? "no frame"} at {width}x{height}";
                // Read in every pass, after the layout has had time to settle, since the page is
                // reopened between passes.
                var b = page.frameUiImage!.RectTransform.ScreenBounds;
                // On screen, just inside the frame's top-left and bottom-right corners: the page, not the paper.
                var corners = new[] { (b.X + 3, b.YMax - 4), (b.XMax - 4, b.Y + 3) };
                // Screen y grows upwards, so YMax is the top: bounds from (300, 100) to (900, 700)
                // give the points (303, 696) and (896, 103).
                foreach (var (x, y) in corners)
                {
                    var shown = d.ScreenPixel((int)x, (int)y);
                    // The pass without a frame is the counter-check: white paper at the same
                    // points shows that they lie on the picture, so page color there under a frame
                    // comes from the cut corner.
                    if (frame != null) Assert.True(Near(shown, Theme.CreamDeep, 8), $"{what}: the picture shows past the frame's corner on screen ({shown})");
                    else Assert.True(Near(shown, Theme.White, 8), $"{what}: the picture's corner is not the paper ({shown})");
                }

                var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
                // Just one row is 1280 wide, so each picture is written by a single run.
                if (width == 1280) d.SaveScreenshot(Path.Combine(shots, $"frame-shape-{frame ?? "none"}-{width}x{height}.png"));
                d.Tap("Next Step Button");
                Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
                // File.Copy does not create folders, so the screenshots folder has to exist by
                // now.
                if (width == 1280) File.Copy(FinalStepManager.FinalWorkPath, Path.Combine(shots, $"frame-shape-{frame ?? "none"}-work.png"), overwrite: true);
                var work = ImageCodec.Decode(File.ReadAllBytes(FinalStepManager.FinalWorkPath));
                AssertEdges(work, what, frame);
                if (frame != null) AssertCornersCut(work, frame, what);
                // Escape closes the final page, Done opens a fresh one on the sticker step, and
                // Next leads to the frame step where the following pass starts.
                d.PressKey(Crayonbox.Engine.Input.Key.Escape);
                d.Tap("Done Button");
                Assert.True(d.WaitUntil(() => page.IsOpen && !Crayonbox.Tests.Coloring.CanvasHarness.Canvas.IsSaving));
                d.Step(20);
                d.Tap("Next Step Button");
                d.StepSeconds(0.3f);
            }
        });
    }

    // The middle of every edge is the frame or the paper itself, fully opaque: no strip of anything else.
    private static void AssertEdges(DecodedImage work, string what, string? frame)
    {
        // The work is square, so its width also serves as the index limit for the columns and for
        // the bottom row.
        var n = work.Width;
        var edges = new (string Name, Func<int, Color32> At)[]
        {
            ("top row", i => work.GetPixel(i, 0)), ("bottom row", i => work.GetPixel(i, n - 1)),
            ("left column", i => work.GetPixel(0, i)), ("right column", i => work.GetPixel(n - 1, i)),
        };
        // An eighth is left out at both ends because rounded corners may be clear there: for a
        // side of 1024, pixels 128 to 895 are checked.
        foreach (var (name, at) in edges)
            for (var i = n / 8; i < n - n / 8; i++)
            {
                var p = at(i);
                Assert.True(p.A == 255, $"{what}: the {name} is see-through at {i} ({p})");
                // Without a frame each pixel must be white within 3 levels; with one, it only must
                // not be the page color, as frames have colors of their own.
                Assert.False(frame == null ? !Near(p, Theme.White, 3) : Near(p, Theme.CreamDeep, 3), $"{what}: the {name} is {p} at {i}");
            }
    }

    // Where the frame's own picture is clear near its corners, the work is clear too.
    private static void AssertCornersCut(DecodedImage work, string frame, string what)
    {
        var art = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(AppPaths.AssetsFolder, "Frames", frame + ".png")));
        // The frame's image serves as a mask pixel for pixel, which works only if both have the
        // same size.
        Assert.Equal(art.Width, work.Width);
        // Each corner is searched in a square of a sixteenth of the width, 64x64 pixels for a work
        // of 1024.
        var reach = work.Width / 16;
        int clear = 0, shown = 0;
        foreach (var (cx, cy) in new[] { (0, 0), (work.Width - reach, 0), (0, work.Height - reach), (work.Width - reach, work.Height - reach) })
            for (var y = cy; y < cy + reach; y++)
                for (var x = cx; x < cx + reach; x++)
                {
                    // Half-transparent pixels on the curve are skipped too, since the picture may
                    // rightly show through them.
                    if (art.GetPixel(x, y).A != 0) continue;
                    clear++;
                    if (work.GetPixel(x, y).A != 0) shown++;
                }
        // Without this a frame with square corners would pass the next check with nothing
        // compared.
        Assert.True(clear > 0, $"{frame} has no rounded corners to test");
        Assert.True(shown == 0, $"{what}: {shown} of the {clear} pixels outside the frame's corners show the picture");
    }
}
