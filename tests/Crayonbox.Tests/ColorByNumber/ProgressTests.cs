/*
 * Plays the four-square cross puzzle in a running app and checks what its saved files do on
 * leaving, returning, resetting, closing and failing to write. A save is made of a progress file
 * with region ids, a canvas picture and a thumbnail, and the tests compare these with the
 * manager's tables, the paint in memory and the pixels on screen. Tests open the puzzle, paint by
 * tapping regions of the current color, and leave with Escape or by another way out. The static
 * path properties lead to the running app's files, so they are used once an app has been started.
 * Membership of the App collection keeps xUnit from running this class in parallel with that
 * collection's other tests.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Tests.Coloring;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>Saved progress of the four-square puzzle: leaving, coming back, starting again, and bad files on disk.</summary>
[Collection("App")]
public sealed class ProgressTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Clear = new(0, 0, 0, 0);
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case, theory rows
    /// included, gets its own store and cannot see files saved by another.
    /// </summary>
    private readonly Store _store = new();

    public ProgressTests()
    {
        // File.WriteAllText creates no folders, so the data folder has to exist when the picture
        // list is written below. That list names crossL alone.
        _store.AddCross("cross");
        File.WriteAllText(Path.Combine(_store.Root, ColorByNumberManager.DataFolder, "pictures.json"), """{ "pictures": [ { "imageName": "crossL" } ] }""");
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// The progress file goes by the name without the trailing L, the two pictures by the name with
    /// it. Mixing the two names up would make the File.Exists checks look at the wrong path.
    /// </summary>
    private static string ProgressFile => ColorByNumberManager.ProgressPath("cross");
    private static string CanvasFile => ColorByNumberManager.CanvasPicturePath("crossL");
    private static string ThumbFile => ColorByNumberManager.ThumbnailPath("crossL");

    /// <summary>
    /// Returns once the list scene is up, so a caller can open a picture again or look at its tile
    /// straight away.
    /// </summary>
    internal static void Leave(GameDriver d)
    {
        d.PressKey(Engine.Input.Key.Escape);
        Assert.True(AppHost.SceneIsUp(d, "CBN Image"), "the list did not come back");
    }

    /// <summary>
    /// Fills only if the region's color is the current one, so callers must tap in color order. The
    /// masks are waited for first, and the 0.7 seconds then let the fill play out, because callers
    /// read isColored and the painted pixels right afterwards.
    /// </summary>
    private static void FillAndWait(GameDriver d, int regionIndex)
    {
        TapRegion(d, regionIndex);
        d.WaitUntil(() => !Cbn.MasksPending);
        d.StepSeconds(0.7f);
    }

    private static DecodedImage ReadPng(string path) => ImageCodec.Decode(File.ReadAllBytes(path));

    // Decoded rows run top to bottom; picture pixels count rows from the bottom.
    private static Color32 At(DecodedImage image, int x, int y)
    {
        // Four bytes per pixel, with the row flipped. In a 96x96 picture, point (23, 72) is row 96
        // - 1 - 72 = 23 from the top, so its bytes start at (23 * 96 + 23) * 4 = 8924.
        var i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    [Fact]
    public void Leaving_after_painting_saves_three_files_and_the_picture_comes_back_as_it_was()
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            // Nothing painted: leaving writes nothing.
            Leave(d);
            Assert.True(Log.Contains("No progress made - returning to home without saving"));
            Assert.False(File.Exists(ProgressFile) || File.Exists(CanvasFile) || File.Exists(ThumbFile));

            m = Open(d, "cross");
            // Blue is the first current color, so its two regions, 0 and 2, come before region 1,
            // which is red. Region 3, also red, stays unpainted for the rest of the test.
            FillAndWait(d, 0);
            FillAndWait(d, 2); // blue is finished, red is current
            FillAndWait(d, 1);
            // The number returned goes up with the labels left to draw, so an equal number after
            // reopening means that the same labels are hidden again.
            var labels = m.customMeshInstance!.RebuildMeshIfNeeded();
            var screenBefore = new[] { Shown(d, 23, 72), Shown(d, 23, 23), Shown(d, 72, 23) };
            Leave(d);
            Assert.True(Log.Contains("Progress saved successfully: 3 regions completed"));

            // The file holds region ids, not indices: regions 0, 2 and 1 are ids 10, 12 and 11.
            // Sorting makes the check independent of the order of painting.
            var (ids, _) = ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile));
            Assert.Equal(new[] { 10, 11, 12 }, ids.Order());
            var canvas = ReadPng(CanvasFile);
            Assert.Equal((Size, Size), (canvas.Width, canvas.Height));
            Assert.Equal(Blue, At(canvas, 23, 72));
            Assert.Equal(Red, At(canvas, 23, 23));
            // An unpainted region is transparent in the canvas; in the thumbnail, which has paper
            // behind it, the same region is white.
            Assert.Equal(Clear, At(canvas, 72, 23));
            // The thumbnail has 300 pixels for the picture's 96, a factor of 3.125, so point (23,
            // 72) is found at about (72, 225). Scaled colors are compared with a tolerance, while
            // the canvas must match exactly.
            var thumb = ReadPng(ThumbFile);
            Assert.Equal((300, 300), (thumb.Width, thumb.Height));
            // Composed with the line art on paper: painted squares in their colors, the rest white, the cross black.
            Assert.True(Near(Blue, At(thumb, 72, 225)), $"{At(thumb, 72, 225)}");
            Assert.True(Near(Red, At(thumb, 72, 72)));
            Assert.True(Near(White, At(thumb, 225, 72)));
            Assert.True(Near(new Color32(0, 0, 0, 255), At(thumb, 150, 40), 40));
            // The list shows the thumbnail on the picture's tile.
            var tile = d.Require("Picture crossL").GetComponent<CBNImageItem>()!;
            // The tile may need some frames before its picture is up, so this waits instead of
            // checking at once.
            Assert.True(d.WaitUntil(() => tile.IsShown));
            Assert.Equal((300, 300), (tile.ShownTexture!.Width, tile.ShownTexture.Height));

            // Taken before the picture is reopened, so that a write made by loading would show in
            // the later comparison as well as one made by leaving.
            var stamp = File.GetLastWriteTimeUtc(ProgressFile);
            m = Open(d, "cross");
            Assert.Equal([true, true, true, false], m.colorRegions.Select(r => r.isColored));
            // Three regions are done. Red, color 0, has one of its two and is therefore current
            // again; blue, color 1, has both, which is why its button is hidden below. The slider
            // shows 3 / 4 = 0.75.
            Assert.Equal((3, 0, 1), (m.completedRegionsCount, m.currentColorIndex, m.colorIndexToColoredCount[0]));
            Assert.Equal(2, m.colorIndexToColoredCount[1]);
            Assert.Equal(0.75f, m.fillAmountSlider!.Value, 3);
            Assert.False(m.ButtonFor(1)!.SceneObject.ActiveSelf, "the finished color's button is gone");
            Assert.True(m.ButtonFor(0)!.SceneObject.ActiveSelf);
            Assert.Equal(labels, m.customMeshInstance!.RebuildMeshIfNeeded());
            Assert.True(Log.Contains("Successfully loaded progress texture for: crossL"));
            Assert.Equal(Blue, Paint(23, 72));
            Assert.Equal(Clear, Paint(72, 23));
            var screenAfter = new[] { Shown(d, 23, 72), Shown(d, 23, 23), Shown(d, 72, 23) };
            for (var i = 0; i < 3; i++) Assert.True(Near(screenBefore[i], screenAfter[i], 3), $"point {i}: {screenBefore[i]} then {screenAfter[i]}");

            // Back without painting: the saved files stay as they were.
            Leave(d);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(ProgressFile));
            // The last region still plays from where it was left.
            m = Open(d, "cross");
            // Region 3 can be tapped without choosing a color, because red came back as the
            // current one.
            FillAndWait(d, 3);
            Assert.True(m.IsComplete);
        });
    }

    [Theory]
    [InlineData("window closed")]
    [InlineData("another scene")]
    public void Closing_the_window_or_leaving_by_another_scene_keeps_what_was_painted(string way)
    {
        // There is no using declaration here because the app is stopped halfway and its root
        // folder is needed by the second run. It is disposed in the finally block, after the
        // second app has been disposed at the end of the try block.
        var app = _store.StartApp();
        try
        {
            app.Run(d =>
            {
                Open(d, "cross");
                FillAndWait(d, 0);
                if (way == "window closed")
                {
                    d.Input.RequestClose();
                    // The close request is only noticed when the game runs a frame.
                    d.Step();
                    Assert.True(d.Game.QuitRequested, "the close request did not reach the game");
                }
                else
                {
                    // Loads the scene directly, without the Escape key that the other tests leave
                    // by, so the save has to come from the scene going away.
                    SceneLoaderManager.instance!.LoadScene("Memory Game", false, SceneLoaderManager.PopUpType.None);
                    Assert.True(AppHost.SceneIsUp(d, "Memory Game"));
                }
            });
            app.Stop();
            // Read after Stop, so that what the run writes on its way out counts too.
            var (ids, _) = ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile));
            Assert.Equal(new[] { 10 }, ids);
            // The second run shares the first one's root, and with it the saved files, while its
            // resources come from the store, where the cross was added.
            using var again = AppHost.StartAtHome(app.Root, beforeBoot: g => g.Resources = new Engine.Storage.ResourceStore(_store.Root));
            again.Run(d =>
            {
                var m = Open(d, "cross");
                Assert.True(m.colorRegions[0].isColored, $"{way}: the filled region is kept");
                Assert.Equal(Blue, Paint(23, 72));
            });
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void Reset_asks_first_then_deletes_the_files_and_the_picture_opens_blank()
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            FillAndWait(d, 0);
            Leave(d);
            Assert.True(File.Exists(ProgressFile) && File.Exists(CanvasFile) && File.Exists(ThumbFile));

            m = Open(d, "cross");
            // Taken with one region painted, as the number to beat once the reset has brought that
            // region's label back.
            var labelsWithOne = m.customMeshInstance!.RebuildMeshIfNeeded();
            d.Tap("Reset Button");
            d.Step();
            // The refusal is tried first, while there is still something painted to lose; the
            // region must survive it.
            d.Tap("Reset No Button");
            d.Step();
            Assert.True(m.colorRegions[0].isColored, "no reset without a yes");
            d.Tap("Reset Button");
            d.Step();
            d.Tap("Reset Yes Button");
            d.StepSeconds(0.6f);
            Assert.True(Log.Contains("Progress reset completed successfully"));
            Assert.False(File.Exists(ProgressFile) || File.Exists(CanvasFile) || File.Exists(ThumbFile));
            Assert.All(m.colorRegions, r => Assert.False(r.isColored));
            // Color 1, blue, is current in a blank puzzle because the first region in the data has
            // that color.
            Assert.Equal((0, 1), (m.completedRegionsCount, m.currentColorIndex));
            Assert.Equal(0f, m.fillAmountSlider!.Value, 3);
            Assert.Equal(Clear, Paint(23, 72));
            Assert.True(m.customMeshInstance.RebuildMeshIfNeeded() > labelsWithOne, "the label of the region is back");
            Assert.True(m.ButtonFor(1)!.SceneObject.ActiveSelf);
            // Leaving straight after saves nothing; the picture opens blank and still plays.
            Leave(d);
            Assert.False(File.Exists(ProgressFile));
            m = Open(d, "cross");
            Assert.Equal(0, m.completedRegionsCount);
            FillAndWait(d, 0);
            Assert.Equal(Blue, Paint(23, 72));
        });
    }

    /// <summary>
    /// Truncated and WrongSize fail at different steps: half a PNG cannot be decoded, while the
    /// 50x50 one decodes and is then refused for its size. Each has its own log line in the table
    /// below.
    /// </summary>
    public enum CanvasKind { None, Good, Truncated, WrongSize }

    // The saved canvas is painted a shade off the palette's blue, so a restored canvas tells itself
    // apart from regions painted again from the data.
    private static readonly Color32 SavedBlue = new(0, 0, 200, 255);

    private static void WriteCanvas(CanvasKind kind)
    {
        if (kind == CanvasKind.None) return;
        var size = kind == CanvasKind.WrongSize ? 50 : Size;
        // New pixels are all zero, which is transparent, so only the square filled below counts as
        // painted. The wrongly sized canvas stays transparent throughout.
        var px = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (x < Line && y > Line + 1 && kind != CanvasKind.WrongSize) px[y * size + x] = SavedBlue;
        Directory.CreateDirectory(Path.GetDirectoryName(CanvasFile)!);
        var bytes = ImageCodec.EncodePng(size, size, Texture.PixelsToTopDown(px, size, size));
        if (kind == CanvasKind.Truncated) bytes = bytes[..(bytes.Length / 2)];
        File.WriteAllBytes(CanvasFile, bytes);
    }

    /// <summary>
    /// The columns are the case, the progress text (null for no file), the canvas, a piece of the
    /// expected log line, whether region 0 is filled, and its paint. "blue" means painted again
    /// from the region data, "saved" that the canvas was used. A canvas whose hash differs from the
    /// one in the progress file is refused even if it decodes, while progress without any hash
    /// accepts it. An unknown id such as 999 is dropped and id 10 beside it still counts.
    /// </summary>
    public static TheoryData<string, string?, CanvasKind, string, bool, string> BadFiles => new()
    {
        // Unreadable progress is kept aside and the filled regions are read off the canvas.
        { "malformed JSON", "{ \"completedRegionIds\": [10, ", CanvasKind.Good, "Failed to load progress: ", true, "saved" },
        { "ids of the wrong type", """{ "completedRegionIds": "10" }""", CanvasKind.Good, "Failed to load progress: ", true, "saved" },
        { "unknown id, no canvas", """{ "completedRegionIds": [10, 999] }""", CanvasKind.None, "Saved progress lists region 999, which this picture does not have", true, "blue" },
        { "canvas missing", """{ "completedRegionIds": [10] }""", CanvasKind.None, "Cache file not found, no progress to load for: crossL", true, "blue" },
        { "truncated canvas", """{ "completedRegionIds": [10] }""", CanvasKind.Truncated, "Failed to load texture from ", true, "blue" },
        { "wrongly sized canvas", """{ "completedRegionIds": [10] }""", CanvasKind.WrongSize, "it is 50x50 pixels, the picture 96x96", true, "blue" },
        { "canvas of another save", """{ "completedRegionIds": [10], "canvasHash": "00" }""", CanvasKind.Good, "is not the one the saved progress was written with", true, "blue" },
        { "canvas without progress", null, CanvasKind.Good, "has no readable progress beside it", true, "saved" },
        { "no thumbnail", """{ "completedRegionIds": [10] }""", CanvasKind.Good, "Successfully loaded progress texture for: crossL", true, "saved" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Saved_files_that_cannot_be_trusted_are_named_in_the_log_and_the_puzzle_still_opens(
        string what, string? progress, CanvasKind canvas, string logged, bool regionFilled, string paint)
    {
        using var app = _store.StartApp();
        app.Run(d =>
        {
            // Both files are put in place before the puzzle opens, since opening is what reads
            // them.
            if (progress != null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(ProgressFile)!);
                File.WriteAllText(ProgressFile, progress);
            }
            WriteCanvas(canvas);
            var m = Open(d, "cross");
            Assert.True(Log.Contains(logged), $"{what}: no log line \"{logged}\"");
            Assert.Equal(regionFilled, m.colorRegions[0].isColored);
            Assert.Equal(regionFilled ? 1 : 0, m.completedRegionsCount);
            var expected = paint switch { "blue" => Blue, "saved" => SavedBlue, _ => Clear };
            Assert.Equal(expected, Paint(23, 72));
            Assert.Equal(Clear, Paint(72, 72));
            // A progress file that cannot be read is kept aside; one that can is left for the next save to
            // replace. The picture plays on.
            var unreadable = logged.StartsWith("Failed to load progress", StringComparison.Ordinal);
            Assert.Equal(progress != null && !unreadable, File.Exists(ProgressFile));
            Assert.Equal(unreadable, File.Exists(ProgressFile + ".corrupt"));
            // So is a canvas that cannot be used, before the next save writes one in its place.
            Assert.Equal(canvas is CanvasKind.Truncated or CanvasKind.WrongSize, File.Exists(CanvasFile + ".corrupt"));
            // Picks a region the next tap can fill: with region 0 filled, blue is still current
            // and region 2 is its remaining one.
            var next = m.colorIndexToRegionIndices[m.currentColorIndex].First(i => !m.colorRegions[i].isColored);
            FillAndWait(d, next);
            Assert.True(m.colorRegions[next].isColored);
            Leave(d);
            var (ids, _) = ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile));
            // The manager of the closed scene still holds its regions, so the file can be compared
            // with what was on screen when leaving.
            Assert.Equal(m.colorRegions.Where(r => r.isColored).Select(r => r.id).Order(), ids.Order());
            // The save wrote a thumbnail again.
            Assert.True(File.Exists(ThumbFile));
        });
    }

    [Theory]
    [InlineData("autosave")]
    [InlineData("leaving")]
    public void A_data_folder_that_cannot_be_written_is_told_the_picture_stays_in_memory_and_the_next_save_keeps_it(string firstFailure)
    {
        // Declared before the app, so it is disposed after it and also catches messages logged
        // while the app shuts down.
        using var failures = new LogCapture("Could not keep " + ColorByNumberManager.SaveWhat);
        using var app = _store.StartApp();
        app.Run(d =>
        {
            // Files where the two folders should be: nothing can be written there.
            var folders = new[] { Path.GetDirectoryName(ProgressFile)!, Path.GetDirectoryName(CanvasFile)! };
            foreach (var folder in folders)
            {
                // A file cannot be created where a folder of that name exists, so the folder goes
                // first. With the file in its place, neither the folder nor anything inside it can
                // be created.
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
                File.WriteAllText(folder, "in the way");
            }
            // A drawing that has nothing to do with the puzzle, read back later to show that the
            // failed saves left it alone.
            var other = Path.Combine(StaticInfo.DrawingHistoryFolder, "kept.png");
            File.WriteAllText(other, "another drawing");
            var m = Open(d, "cross");
            FillAndWait(d, 0);
            if (firstFailure == "autosave")
            {
                // The grown-ups are told on the picture, which stays open with its work due again.
                d.StepSeconds(m.autosaveDelay);
                // Stepping moves the game's clock past the autosave delay, but the writing happens
                // on a worker in real time, so it has to be waited for separately.
                Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)));
                Crayonbox.Tests.Coloring.SaveFailureTests.AssertSignTells(d, ColorByNumberManager.SaveWhat);
                Assert.True(m.HasUnsavedChanges, "the failed save was taken for done");
            }
            // In the autosave case this gives the second, also failing, save more to keep than the
            // first; in the leaving case there has been no save yet.
            FillAndWait(d, 2);
            Leave(d);
            Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)));
            // Leaving still gets the child to the list; the grown-ups are told there.
            if (firstFailure == "leaving") Crayonbox.Tests.Coloring.SaveFailureTests.AssertSignTells(d, ColorByNumberManager.SaveWhat);
            Assert.Contains(failures.Lines, l => l.Message.Contains(CanvasFile));
            Assert.True(Log.Contains("Failed to save progress: "));
            Assert.True(Log.Contains("Failed to save the painted picture: "));
            Assert.False(Log.Contains("Progress saved successfully"));
            Assert.Equal("another drawing", File.ReadAllText(other));
            d.Step(3);
            // In the autosave case the save has now failed twice, on the picture and on leaving,
            // and the sign must not come up for the second failure.
            Assert.False(d.FindComponent<SaveFailedSign>()!.IsShown, "the same failure was told twice");

            // Back in the same run, the picture is as it was painted, though the disk has none of it.
            m = Open(d, "cross");
            // Nothing could be written, so regions 0 and 2 can only have come from memory.
            Assert.Equal([true, false, true, false], m.colorRegions.Select(r => r.isColored));
            Assert.Equal(2, m.completedRegionsCount);
            Assert.Equal(Blue, Paint(23, 72));
            Assert.Equal(Blue, Paint(72, 72));
            Assert.Equal(Clear, Paint(23, 23));

            // The disk is fine again: the next save keeps it, with nothing more painted.
            foreach (var folder in folders) File.Delete(folder);
            // The picture kept in memory still has its save due, so letting the autosave delay
            // pass is enough, without a tap. The extra half second is a margin.
            d.StepSeconds(m.autosaveDelay + 0.5f);
            Assert.True(ColorByNumberManager.WaitForSaves(TimeSpan.FromSeconds(10)));
            var (ids, _) = ColorByNumberManager.ParseProgress(File.ReadAllText(ProgressFile));
            Assert.Equal(new[] { 10, 12 }, ids.Order());
            var canvas = ReadPng(CanvasFile);
            Assert.Equal(Blue, At(canvas, 23, 72));
            Assert.Equal(Clear, At(canvas, 23, 23));
            // A save that succeeds also clears the failing state.
            Assert.False(WorkSaves.IsFailing(ColorByNumberManager.SaveWhat));
        });
    }
}
