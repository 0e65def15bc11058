/*
 * Checks what the canvas remembers: its undo snapshots, the effect of clearing, and the drawing
 * and thumbnail it writes to disk. Each test starts its own app, opens a picture, paints through
 * taps, drags, buttons or keys, and compares the paint layer or the saved files with the colors it
 * used. The file tests depend on order: the static paths follow the picture named in StaticInfo,
 * so that must be set before a file is planted, and a prepared file must exist before the picture
 * opens. Tests that expect log messages start capturing before the app starts.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Backend;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>Undo, clear, and the saved drawing and thumbnail of a picture.</summary>
[Collection("App")]
public sealed class ColoringHistoryTests
{
    private static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// Gives each index its own color, so a pixel tells which step painted it: 0 is (10, 200, 90)
    /// and 10 is (210, 50, 90). Keep the index between 0 and 12, since 13 would make red 270, which
    /// does not fit a byte.
    /// </summary>
    private static Color32 Shade(int i) => new((byte)(20 * i + 10), (byte)(200 - 15 * i), 90);

    [Fact]
    public void Eleven_fills_keep_ten_snapshots_and_ten_undos_go_back_to_the_first_fill()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            Assert.False(canvas.undoButton!.Interactable, "nothing to undo yet");
            // Each fill stores the state before it. The eleventh pushes out the oldest snapshot,
            // the white picture, so white can no longer be reached by undoing.
            for (var i = 0; i < 11; i++)
            {
                canvas.setColor(Shade(i).ToColor(), ColorTypes.Simple);
                d.TapAt(ScreenAt(inside));
                AssertNear(Shade(i), Paint(inside), $"fill {i}");
            }
            Assert.Equal(canvas.maxUndoSteps, canvas.undoStack.Count);
            Assert.True(canvas.undoButton.Interactable);

            // After the last fill, shade 10, the first undo shows shade 9 and the tenth shows
            // shade 0.
            for (var i = 0; i < 10; i++)
            {
                // Control must be held while Z is pressed, and let go again so that it does not
                // stay down for the next round.
                d.Input.KeyDown(Key.LeftControl);
                d.PressKey(Key.Z);
                d.Input.KeyUp(Key.LeftControl);
                AssertNear(Shade(9 - i), Paint(inside), $"after undo {i + 1}");
            }
            Assert.Empty(canvas.undoStack);
            Assert.False(canvas.undoButton.Interactable);
            var undoSounds = SoundEffectManager.Instance!.audioSource.History.Count(h => h == "Undo");
            Assert.Equal(10, undoSounds);
            // Calls the method directly, because the button is no longer interactable and a tap on
            // it would not test the empty stack.
            canvas.Undo();
            AssertNear(Shade(0), Paint(inside), "an undo with nothing left changes nothing");
            Assert.Equal(undoSounds, SoundEffectManager.Instance.audioSource.History.Count(h => h == "Undo"));
        });
    }

    [Fact]
    public void Fills_strokes_undo_and_clear_never_read_pixels_back_from_the_gpu()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            // Taken once and read again at the very end, so the test also relies on undo and clear
            // writing into this same target and not putting another in its place.
            var layer = canvas.activeRenderTexture!;
            // Drawn frames too, so the view's composite of every step is under the same watch.
            d.Game.DrawFrames = true;
            var kept = new List<RenderTarget>();
            // A GPU copy of the paint layer, to be read only once the watched steps are over.
            RenderTarget Keep()
            {
                // The copy is made from target to target, so keeping a state does not itself add
                // to the read-back count.
                var copy = RenderTarget.Create(layer.Width, layer.Height, "test copy");
                Gfx.Copy(layer, copy);
                kept.Add(copy);
                return copy;
            }
            // Choosing a new shade before each step lets the final pixels be traced to the step
            // that made them. The fill tool must be active here, and the marker for Stroke.
            void Fill(Vector2 uv, int shade)
            {
                canvas.setColor(Shade(shade).ToColor(), ColorTypes.Simple);
                d.TapAt(ScreenAt(uv));
            }
            void Stroke(Vector2 uv, int shade)
            {
                canvas.setColor(Shade(shade).ToColor(), ColorTypes.Simple);
                var from = ScreenAt(uv);
                d.Drag(from, from + new Vector2(6, 0), 6);
            }
            try
            {
                // Opening the picture and the steps before this may have read pixels, so only the
                // difference from here on counts.
                var before = GpuReadbacks.Count;
                Fill(inside, 0);
                Fill(outside, 1);
                d.Tap("Marker Tool");
                Stroke(outside, 2);
                var afterStrokeOutside = Keep();
                d.Tap("Fill Tool");
                Fill(inside, 3);
                var afterSecondFill = Keep();
                d.Tap("Marker Tool");
                Stroke(inside, 4);
                var afterStrokeInside = Keep();
                d.Tap("Undo Button");
                var afterFirstUndo = Keep();
                // The first undo took back the second stroke. This one takes back the second fill,
                // which leaves the state kept in afterStrokeOutside.
                d.Input.KeyDown(Key.LeftControl);
                d.PressKey(Key.Z);
                d.Input.KeyUp(Key.LeftControl);
                // Clearing is a step of its own with its own snapshot, so the undo after it must
                // return to the state just before the clear.
                d.Tap("Clear Button");
                d.Tap("Undo Button");
                // Has to be worked out before the first ReadPixels below, since those reads would
                // count as well.
                var readbacks = GpuReadbacks.Count - before;
                Assert.True(readbacks == 0, $"{readbacks} read-backs from the GPU, the last of {GpuReadbacks.Last}");

                // Only now are pixels read, to see that every step did its work.
                AssertNear(Shade(4), afterStrokeInside.ReadPixels()[PaintIndex(layer, inside)], "the second stroke");
                Assert.Equal(afterSecondFill.ReadPixels(), afterFirstUndo.ReadPixels());
                var final = layer.ReadPixels();
                Assert.Equal(afterStrokeOutside.ReadPixels(), final);
                AssertNear(Shade(0), final[PaintIndex(layer, inside)], "the first fill, back after undo, undo, clear, undo");
                AssertNear(Shade(2), final[PaintIndex(layer, outside)], "the first stroke, back with it");
                // Five painting steps less two undos leave three snapshots. The clear adds one and
                // the last undo removes it.
                Assert.Equal(3, canvas.undoStack.Count);
            }
            finally
            {
                foreach (var k in kept) k.Release();
            }
        });
    }

    [Fact]
    public void Clear_paints_white_and_undo_brings_the_colors_back()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            var red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();
            AssertNear(red, Paint(inside), "filled");
            d.Tap("Clear Button");
            AssertNear(White, Paint(inside), "cleared");
            // The mask has to go with the paint. One that stayed would still be taken as belonging
            // to a region filled before the clear.
            Assert.Null(canvas.floodFillMask);
            d.Tap("Undo Button");
            AssertNear(red, Paint(inside), "clear undone");
        });
    }

    [Fact]
    public void Done_saves_the_drawing_and_a_300_square_thumbnail_and_the_picture_reopens_with_its_colors()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, line) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            var red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();
            // Size and paths are read while the picture is open, because the next step leaves it.
            var size = (canvas.activeRenderTexture!.Width, canvas.activeRenderTexture.Height);
            var (drawingPath, thumbnailPath) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath);
            Assert.True(DoneThenHome(d), "done, then home, did not go home");

            var drawing = ImageCodec.Decode(File.ReadAllBytes(drawingPath));
            Assert.Equal(size, (drawing.Width, drawing.Height));
            var thumb = ReadThumbnail(thumbnailPath);
            // The thumbnail is a scaled picture whose pixels blend with their neighbours, so the
            // color gets a wider margin than on the paint layer.
            AssertNear(red, thumb(inside), "the thumbnail's region", 12);
            // White has a red value of 255, so a value under 100 at the line point means that the
            // line itself was drawn.
            Assert.True(thumb(line).R < 100, "the thumbnail shows the lines");

            // The picture's tile at home shows the new thumbnail (300 wide, the line art's tile is not).
            Assert.True(d.WaitUntil(() => d.Game.Scenes.FindAll<Crayonbox.Home.Catalogue.ImageItem>(includeInactive: true)
                .Any(t => t.imageName == Picture && t.categoryName == Category && t.ShownTexture is { Width: 300 })), "the tile did not show the thumbnail");

            var again = Open(d);
            AssertNear(red, Paint(inside), "reopened: the region keeps its color");
            AssertNear(White, Paint(outside), "reopened: the rest stays white");
            // The saved drawing brings back the colors but not the steps, so a reopened picture
            // starts with nothing to undo.
            Assert.Empty(again.undoStack);
        });
    }

    /// <summary>
    /// Each row holds a label, the bytes of the file and the start of the expected warning. Null
    /// asks the test to build the cut-off PNG itself.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenDrawings => new()
    {
        { "empty file", Array.Empty<byte>(), "Failed to read file data from: " },
        { "not an image", "this is not a png"u8.ToArray(), "Failed to load image data from: " },
        { "truncated png", null, "Failed to load image data from: " },
    };

    [Theory]
    [MemberData(nameof(BrokenDrawings))]
    public void A_broken_saved_drawing_opens_white_with_a_warning(string what, byte[]? bytes, string warning)
    {
        using var logs = new LogCapture("Failed to ");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The names come first because DrawingPath depends on them. The broken file must then
            // be in place before Open, which is when it is loaded.
            StaticInfo.CategoryName = Category;
            StaticInfo.FileName = Picture;
            // Forty bytes hold the 8-byte PNG signature and the 25-byte header chunk, then break
            // off 7 bytes into the next chunk. The file therefore begins like a PNG but has no
            // usable pixels.
            bytes ??= ImageCodec.EncodePng(8, 8, new byte[8 * 8 * 4])[..40];
            Directory.CreateDirectory(Path.GetDirectoryName(AdvancedColoringSystem.DrawingPath)!);
            File.WriteAllBytes(AdvancedColoringSystem.DrawingPath, bytes);
            var canvas = Open(d);
            var px = canvas.activeRenderTexture!.ReadPixels();
            // The first, middle and last pixels stand for the layer, enough to notice one that is
            // only partly white.
            Assert.All(new[] { 0, px.Length / 2, px.Length - 1 }, i => AssertNear(White, px[i], what));
        });
        Assert.Contains(logs.Lines, l => l.Message.StartsWith(warning, StringComparison.Ordinal) && l.Message.EndsWith("_myDrawing.png", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_drawing_of_another_size_is_stretched_over_the_canvas_and_saved_at_the_paint_layers_size()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StaticInfo.CategoryName = Category;
            StaticInfo.FileName = Picture;
            // 2 x 2: left column blue, right column green.
            var rgba = new byte[] { 0, 0, 255, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 255, 0, 255 };
            Directory.CreateDirectory(Path.GetDirectoryName(AdvancedColoringSystem.DrawingPath)!);
            File.WriteAllBytes(AdvancedColoringSystem.DrawingPath, ImageCodec.EncodePng(2, 2, rgba));
            var path = AdvancedColoringSystem.DrawingPath;
            var canvas = Open(d);
            // Each column has one color, so the height does not matter: 0.1 falls in the left half
            // and 0.9 in the right. Different heights are used to show that the color runs the
            // full way up.
            AssertNear(new Color32(0, 0, 255), Paint(new Vector2(0.1f, 0.9f)), "left");
            AssertNear(new Color32(0, 255, 0), Paint(new Vector2(0.9f, 0.1f)), "right");

            // Scaled once: the next save writes it at the paint layer's own size, the line art's.
            var line = canvas.baseLineTexture!;
            // Clearing and undoing leaves the picture looking the same but counts as a change.
            // Without it, going home would write nothing and the planted 2 x 2 file would stay.
            canvas.ClearCanvas();
            canvas.Undo();
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            // The drawing is written in the background, so the file may be read only after the
            // pending writes are done. The wait gives up after 10 seconds.
            Assert.True(DrawingWriter.WaitForAll(TimeSpan.FromSeconds(10)));
            var saved = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.Equal((line.Width, line.Height), (saved.Width, saved.Height));
            // Decoded rows run from the top down, while the paint layer counts from the bottom.
            // Turning them round lets 0.9 mean the same height as in the check before saving.
            var px = Texture.PixelsFromTopDown(saved.Rgba, saved.Width, saved.Height);
            AssertNear(new Color32(0, 0, 255), px[(int)(0.9f * saved.Height) * saved.Width + (int)(0.1f * saved.Width)], "left, saved");
        });
    }

    [Fact]
    public void Missing_line_art_opens_a_blank_picture()
    {
        using var logs = new LogCapture("AdvancedColoringSystem: line art");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d, "Animals", "NoSuchPicture");
            Assert.Equal((1, 1), (canvas.baseLineTexture!.Width, canvas.baseLineTexture.Height));
            d.TapAt(ScreenAt(new Vector2(0.5f, 0.5f)));
            Assert.Null(canvas.floodFillMask); // a single pixel makes no region mask
            // The tap still counts as a paint step and takes its snapshot, even though no mask
            // could be made.
            Assert.Single(canvas.undoStack);
        });
        // The missing line art must be reported once, not again by the tap or by later frames.
        Assert.Single(logs.Lines);
    }

    [Fact]
    public void Escape_and_the_home_button_go_home()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Open(d);
            var drawingPath = AdvancedColoringSystem.DrawingPath;
            // Long past the autosave delay: with nothing painted there is nothing to save.
            d.StepSeconds(5);
            d.PressKey(Key.Escape);
            Assert.True(AppHost.HomeIsUp(d));
            Open(d);
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            // Both visits open the same picture, so this one check covers leaving by Escape and
            // leaving by the button.
            Assert.False(File.Exists(drawingPath), "leaving a picture with no change writes nothing");
        });
    }

    [Fact]
    public void A_thumbnail_that_cannot_be_written_still_saves_the_drawing()
    {
        using var logs = new LogCapture("");
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (drawingPath, thumbnailPath) = (AdvancedColoringSystem.DrawingPath, AdvancedColoringSystem.ThumbnailPath);
            // A file cannot be written to a path that is already a folder, so this makes just the
            // thumbnail fail while the drawing's own path stays usable.
            Directory.CreateDirectory(thumbnailPath); // a folder where the thumbnail should go
            d.TapAt(ScreenAt(FindRegion(canvas.baseLineTexture!).Inside));
            Assert.True(DoneThenHome(d), "done, then home, did not go home");
            Assert.True(File.Exists(drawingPath));
            // The failed write must leave the folder as it was and not remove it to make room.
            Assert.True(Directory.Exists(thumbnailPath));
        });
        var lines = logs.Lines.Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.StartsWith("AdvancedColoringSystem: the thumbnail was not written: ", StringComparison.Ordinal));
        // The completion message is still expected, because a failed thumbnail must not stop the
        // rest of the save.
        Assert.Contains(lines, l => l.StartsWith("[Capture] Capture process complete. PNG saved at: ", StringComparison.Ordinal));
        // The drawing is saved; the thumbnail that was not is not said to be.
        Assert.DoesNotContain(lines, l => l.StartsWith("[Capture] Thumbnail saved at: ", StringComparison.Ordinal));
    }
}
