/*
 * Checks that a filled region reaches the disk as drawing and thumbnail, and comes back with the
 * same colors when the picture is opened again, in a second app on the same root folder or after a
 * trip through Home. Saved files are written by DrawingWriter, so WaitForAll has to come before a
 * file is read while the app runs; after a window close, app.Stop comes first instead. Other tests
 * hold the paint layer to the line art's size, whatever the window, which is what lets a drawing
 * survive window changes without being resampled.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The child's coloring is kept whichever way the scene ends, and reopens pixel for pixel.</summary>
[Collection("App")]
public sealed class ColoringSaveTests
{
    /// <summary>
    /// Autosave is the case where the scene does not end at all: the child pauses and the app keeps
    /// running.
    /// </summary>
    public enum WayOut { HomeButton, Escape, WindowClose, SceneChange, Autosave }

    private static readonly Color32 Red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();

    [Theory]
    [InlineData(WayOut.HomeButton)]
    [InlineData(WayOut.Escape)]
    [InlineData(WayOut.WindowClose)]
    [InlineData(WayOut.SceneChange)]
    [InlineData(WayOut.Autosave)]
    public void The_coloring_survives_every_way_out_and_reopens_with_its_colors(WayOut way)
    {
        using var app = AppHost.StartAtHome();
        // Declared outside the run because they are needed after the first app has stopped, by the
        // file checks and by the second app.
        Vector2 inside = default, outside = default;
        string drawingPath = "", thumbnailPath = "";
        app.Run(d =>
        {
            var canvas = Open(d);
            (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            (drawingPath, thumbnailPath) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath);
            d.TapAt(ScreenAt(inside));
            AssertNear(Red, Paint(inside), "filled");
            switch (way)
            {
                case WayOut.HomeButton:
                    d.Tap("Home Button");
                    Assert.True(AppHost.HomeIsUp(d));
                    break;
                case WayOut.Escape:
                    d.PressKey(Key.Escape);
                    Assert.True(AppHost.HomeIsUp(d));
                    break;
                case WayOut.SceneChange:
                    // Loads another scene directly, so the save cannot depend on the Home button
                    // or the Escape key.
                    SceneLoaderManager.instance!.LoadScene("Memory Game", false, SceneLoaderManager.PopUpType.None);
                    Assert.True(AppHost.SceneIsUp(d, "Memory Game"));
                    break;
                case WayOut.WindowClose:
                    d.Input.RequestClose();
                    // The request is only seen when a frame runs.
                    d.Step();
                    Assert.True(d.Game.QuitRequested, "the close request did not reach the game");
                    break;
                case WayOut.Autosave:
                    // Nothing is written while the child is still at it...
                    d.StepSeconds(canvas.autosaveDelay - 1);
                    // One second before the delay is up, so the file must not exist yet.
                    Assert.False(File.Exists(drawingPath), "saved before the child paused");
                    // With nothing moving, an idle app runs no frames: it must have a wake-up for the save.
                    Assert.True(d.Game.Tasks.SecondsToNextWake() is { } wake && wake <= 1.05, "the app would sleep through its autosave");
                    // ...and a pause later the drawing is on disk with the app still running, as
                    // a crash or a power cut would find it.
                    d.StepSeconds(1.5f);
                    // The clock now stands half a second past the delay (1.5 seconds after the
                    // mark one second short of it), so the save has begun and only the writing may
                    // still be going on.
                    Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
                    Assert.True(File.Exists(drawingPath), "no autosave");
                    // With nothing left to save, stopping the app has no reason to write again,
                    // which the byte comparison further down depends on.
                    Assert.False(canvas.HasUnsavedChanges);
                    break;
            }
            // A closing window is left out here, because its files are checked only after app.Stop
            // below.
            if (way != WayOut.WindowClose) Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
        });
        // After an autosave the files stand in for a crash: closing must add nothing to them.
        var saved = way == WayOut.Autosave ? File.ReadAllBytes(drawingPath) : null;
        app.Stop();
        if (saved != null) Assert.Equal(saved, File.ReadAllBytes(drawingPath));

        // Looks the color up by canvas point, so the thumbnail's own size does not matter.
        AssertNear(Red, ReadThumbnail(thumbnailPath)(inside), "the thumbnail's region", 12);

        // Starting on the first app's root makes this run find its files; the first app has to be
        // stopped by now.
        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d =>
        {
            Open(d);
            AssertNear(Red, Paint(inside), $"{way}: reopened, the region keeps its color");
            // Rules out a drawing that came back with paint spread beyond its region.
            AssertNear(new Color32(255, 255, 255), Paint(outside), $"{way}: reopened, the rest stays white");
        });
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(1000, 1000)]
    public void The_paint_layer_has_the_line_arts_size_at_every_window_size(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            var canvas = Open(d);
            var line = canvas.baseLineTexture!;
            Assert.Equal((line.Width, line.Height), (canvas.activeRenderTexture!.Width, canvas.activeRenderTexture.Height));
        });
    }

    [Fact]
    public void Round_trips_between_window_sizes_change_no_pixel_of_the_drawing()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var line = canvas.baseLineTexture!;
            var (inside, outside, _) = FindRegion(line);
            var path = AdvancedColoringSystem.DrawingPath;
            // The line art goes with the scene: its pixels are taken while it is open.
            var (linePixels, lineSize) = (line.GetPixels32(), (line.Width, line.Height));
            d.TapAt(ScreenAt(inside));
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
            // The baseline: the drawing as first saved, with only the first region filled.
            var first = ImageCodec.Decode(File.ReadAllBytes(path));

            // Each trip paints the other region, so each trip saves; the first region must come
            // back untouched every time, whatever the window size.
            var other = new FloodFill(linePixels, lineSize, canvas.colorTolerance, Color.White, FillMode.ColoredArea, false)
                .EnableOutline(true, 1).GenerateMask(new Vector2(outside.X * lineSize.Width, outside.Y * lineSize.Height));
            // Trips 0, 2 and 4 use 1024 x 768, trips 1 and 3 use 1280 x 800, so every trip changes
            // the window's shape from the one before.
            for (var trip = 0; trip < 5; trip++)
            {
                var (w, h) = trip % 2 == 0 ? (1024, 768) : (1280, 800);
                d.Game.SetWindowSize(w, h);
                d.Step(3);
                // Each visit builds a new canvas, so the one from the last visit must not be used
                // again.
                canvas = Open(d);
                // The color differs on each trip, from (0, 0.5, 0.9) to (0.4, 0.5, 0.5), so each
                // fill really changes the drawing and gives the save something to write.
                canvas.setColor(new Color(0.1f * trip, 0.5f, 0.9f - 0.1f * trip), ColorTypes.Simple);
                d.TapAt(ScreenAt(outside));
                d.Tap("Home Button");
                Assert.True(AppHost.HomeIsUp(d));
                Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
            }
            var last = ImageCodec.Decode(File.ReadAllBytes(path));
            // Equal sizes come first, because the comparison below needs index i to mean the same
            // pixel in both pictures.
            Assert.Equal((first.Width, first.Height), (last.Width, last.Height));
            // Decoded rows run from the top, the mask's from the bottom; converting them lets all
            // three arrays share one index.
            var a = Texture.PixelsFromTopDown(first.Rgba, first.Width, first.Height);
            var b = Texture.PixelsFromTopDown(last.Rgba, last.Width, last.Height);
            // Leaves out the repainted region with its border and compares the rest exactly, so
            // even a one-step change in one channel counts.
            var changed = Enumerable.Range(0, a.Length).Count(i => other[i].A == 0 && a[i] != b[i]);
            Assert.True(changed == 0, $"{changed} pixels outside the repainted region changed over five round trips");
        });
    }
}
