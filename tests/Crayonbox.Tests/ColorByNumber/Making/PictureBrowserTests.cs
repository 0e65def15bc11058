/*
 * Drives the whole app through its own folder browser and judges it by its entries, its tiles and
 * the pixels on the screen. Each test first writes real files below its own temporary folder, then
 * starts the app with a chooser that can launch no program, opens the list and calls OpenBrowser.
 * Folders are read while frames go on, so after every move into or out of a folder the tests wait
 * for IsReading to end before they look at entries or tiles. Tiles exist for what is in view,
 * which is why a tile is asked for by name at the moment it is needed and not kept across a folder
 * change.
 */
using System.Numerics;
using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;
using static Crayonbox.Tests.ColorByNumber.Making.OwnPuzzleTests;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>On a desktop without a file chooser a grown-up finds the picture in the app's own
/// folder browser: into folders and back up, scrolling through big folders, with thumbnails.</summary>
[Collection("App")]
public sealed class PictureBrowserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a folder of its own; ten
    /// digits of a fresh GUID keep runs apart that share the same temp directory.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "crayonbox-browse-" + Guid.NewGuid().ToString("N")[..10]);

    public PictureBrowserTests()
    {
        Directory.CreateDirectory(_pictures);
    }

    /// <summary>The app on a desktop without a chooser, its Pictures folder the test's.</summary>
    private AppHost StartApp(int width = 1280, int height = 800) =>
        AppHost.StartAtHome(width: width, height: height, beforeBoot: g => g.FileChooser = new DesktopFileChooser(new NoChooser(), _ => false, _pictures));

    /// <summary>
    /// Runs after the test method has returned, so the app, held in a using variable there, is
    /// already shut down when its Pictures folder goes.
    /// </summary>
    public void Dispose()
    {
        // A file still held open raises an IOException here; it is swallowed so that cleaning up
        // cannot fail a test that passed.
        try { Directory.Delete(_pictures, true); } catch (IOException) { }
    }

    /// <summary>
    /// Answers each request to run a program as not started, which leaves the DesktopFileChooser no
    /// dialog to show and sends the parent to the app's own browser.
    /// </summary>
    private sealed class NoChooser : IProcessRunner
    {
        public ProcessResult Run(string fileName, IReadOnlyList<string> arguments, TimeSpan timeout) => ProcessResult.NotStarted("not installed");
    }

    /// <summary>
    /// The name may carry a subfolder, as in Holidays/cartoon.png, and its folder is made on the
    /// way. A listing shows the file only if it was saved before the folder was read.
    /// </summary>
    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(_pictures, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// One opaque color over the whole picture, so the middle of its thumbnail has a known color
    /// however the picture is scaled.
    /// </summary>
    private static byte[] Solid(byte r, byte g, byte b) => TestPictures.Png(64, 48, (_, _) => (r, g, b, 255));

    /// <summary>From the list through the gate and the colors to the browser, its first folder read.</summary>
    private static PictureBrowser OpenBrowser(GameDriver d)
    {
        // The driver must already be at the list, which the tests reach with OpenList.
        d.Tap("Make My Own Button");
        ParentGates.Pass(d);
        d.Tap(PuzzleOptions.FewerColors + " Colors Button");
        // Inactive objects are searched too, so a browser that stayed closed is still found and
        // fails on IsOpen with a clear message instead of on a null.
        var browser = d.FindComponent<PictureBrowser>(includeInactive: true)!;
        Assert.True(browser.IsOpen, "the browser did not open");
        Assert.False(Panel(d).IsOpen);
        // The first folder is read in the background; the extra frame after it runs before any
        // test touches a tile.
        Assert.True(d.WaitUntil(() => !browser.IsReading));
        d.Step();
        return browser;
    }

    /// <summary>
    /// Keeps the browser's own order, so comparing this list checks the sorting as well as the
    /// contents.
    /// </summary>
    private static List<string> Names(PictureBrowser b) => b.Entries.Select(e => e.Name).ToList();

    /// <summary>
    /// TileFor gives null for an entry scrolled out of view; throwing here names the missing tile
    /// instead of failing later on a null reference.
    /// </summary>
    private static PictureBrowserTile Tile(PictureBrowser b, string name) =>
        b.TileFor(name) ?? throw new Xunit.Sdk.XunitException(name + " has no tile in view");

    /// <summary>
    /// Reads the last drawn frame, so a change must have been stepped through before it can be seen
    /// here. The center is cut down to whole pixels.
    /// </summary>
    private static Color32 PixelAt(GameDriver d, RectTransform rt)
    {
        var c = rt.ScreenBounds.Center;
        return d.ScreenPixel((int)c.X, (int)c.Y);
    }

    /// <summary>Waits for a picture's thumbnail and reads the screen at its middle.</summary>
    private static Color32 ThumbnailPixel(GameDriver d, PictureBrowser b, string name)
    {
        // The condition also holds off while the tile itself is missing, since a null tile
        // compares as no texture. The step after it draws a frame with the texture that has just
        // arrived.
        Assert.True(d.WaitUntil(() => b.TileFor(name)?.Thumbnail.Texture != null), name + " never showed its thumbnail");
        d.Step();
        return PixelAt(d, Tile(b, name).Thumbnail.RectTransform);
    }

    /// <summary>
    /// Goes into the same folder twice, once by keyboard and once by tap, so both ways in and the
    /// way back are covered before a picture is picked.
    /// </summary>
    [Fact]
    public void Going_into_a_folder_and_picking_a_picture_makes_the_first_puzzle_and_up_goes_back()
    {
        var cartoon = Save(Path.Combine("Holidays", "cartoon.png"), TestPictures.Cartoon());
        Save("old.png", Solid(150, 60, 200));
        Save("letter.txt", "not a picture"u8.ToArray());
        // A valid picture whose only reason to be left out is the leading dot; the folder made
        // next tests the same rule for folders.
        Save(".secret.png", Solid(10, 200, 10));
        Directory.CreateDirectory(Path.Combine(_pictures, ".thumbnails"));
        using var app = StartApp();
        app.Run(d =>
        {
            var list = OpenList(d);
            // Counted once the list is open, so the list's own textures belong to the starting
            // value and only what the browser adds shows up at the end.
            var texturesBefore = GpuObjects.Textures;
            var browser = OpenBrowser(d);
            // folders first; the text file and the hidden file and folder are left out
            Assert.Equal(["Holidays", "old.png"], Names(browser));
            Assert.Equal(Path.GetFileName(_pictures), browser.folderTitle!.Text);
            Assert.True(Near(ThumbnailPixel(d, browser, "old.png"), new Color32(150, 60, 200, 255), 8), "the picture's thumbnail is not shown");
            var folderBody = Tile(browser, "Holidays").FolderIcon.Find("Body")!.GetComponent<RectTransform>()!;
            Assert.True(Near(PixelAt(d, folderBody), Ui.Theme.Sunny.ToColor32(), 8), "the folder does not look like one");
            Shot(d, "browser-pictures");

            // the keyboard goes into the folder, the Up button comes back
            var folderTile = UiKit.Rect(Tile(browser, "Holidays").Object).ScreenBounds;
            // Looks three pixels to the left of the tile, where the mark around a chosen tile is
            // drawn. The bounds were taken before the key press, but each call reads the current
            // screen.
            Color32 Rim() => d.ScreenPixel((int)folderTile.X - 3, (int)folderTile.Center.Y);
            Assert.False(Near(Rim(), Ui.Theme.Sky.ToColor32(), 8), "a tile is marked before any key");
            // Nothing is chosen when a folder opens, so the first arrow key lands on entry 0
            // instead of moving past it.
            d.PressKey(Key.Right);
            Assert.Equal(0, browser.Selected);
            Assert.True(Near(Rim(), Ui.Theme.Sky.ToColor32(), 8), "the chosen tile is not marked");
            Shot(d, "browser-keyboard");
            d.PressKey(Key.Enter);
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            Assert.Equal("Holidays", browser.folderTitle.Text);
            Assert.Equal(["cartoon.png"], Names(browser));
            // The color is not needed here; the call waits until the thumbnail is there, so the
            // browser leaves the folder with a loaded thumbnail to let go of.
            ThumbnailPixel(d, browser, "cartoon.png");
            d.Tap("Up Button");
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            // The browser gives its folder without a separator at the end, so the expected path is
            // brought to the same form.
            Assert.Equal(Path.TrimEndingDirectorySeparator(_pictures), browser.Folder);
            Assert.Equal(["Holidays", "old.png"], Names(browser));

            d.Tap(Tile(browser, "Holidays").Object);
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            ThumbnailPixel(d, browser, "cartoon.png");
            d.Tap(Tile(browser, "cartoon.png").Object);
            // The browser closes with the tap itself; the puzzle is made afterwards while the
            // panel is busy.
            Assert.False(browser.IsOpen);
            // the thumbnails went with the browser
            Assert.Equal(0, browser.ThumbnailCount);
            Assert.True(d.WaitUntil(() => !Panel(d).IsBusy, 30), "the puzzle was never finished");
            d.Step();
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            var made = Assert.Single(OwnPuzzles.List());
            // The list names its images after the puzzle with an L added, and the new puzzle must
            // come first, ahead of the shipped ones.
            Assert.Equal(made + "L", list.spawnedImages[0].imageName);
            Assert.True(list.spawnedImages[0].IsShown);
            Assert.True(File.Exists(cartoon), "the parent's picture was touched");
            // the list now shows the new puzzle on one more tile; the browser itself keeps nothing
            Assert.True(GpuObjects.Textures <= texturesBefore + 2, "textures were left behind: " + GpuObjects.Describe());
        });
    }

    /// <summary>
    /// Two ways a listed folder can fail to open: its path leads nowhere, or the path exists but is
    /// no longer a folder.
    /// </summary>
    public enum Broken { Deleted, BecameAFile }

    [Theory]
    [InlineData(Broken.Deleted)]
    [InlineData(Broken.BecameAFile)]
    public void A_folder_that_cannot_be_read_says_so_and_the_browser_goes_on(Broken how)
    {
        // Must stay empty, because the delete further down is not recursive and would throw on a
        // folder with contents.
        var gone = Path.Combine(_pictures, "Gone");
        Directory.CreateDirectory(gone);
        Save("kept.png", Solid(230, 120, 20));
        using var app = StartApp();
        app.Run(d =>
        {
            OpenList(d);
            var browser = OpenBrowser(d);
            Assert.Equal(["Gone", "kept.png"], Names(browser));
            // another window takes the folder away after it was listed
            Directory.Delete(gone);
            if (how == Broken.BecameAFile) File.WriteAllText(gone, "now a file");
            // The tile still comes from the earlier listing, so the browser learns only on opening
            // it that the folder has gone.
            d.Tap(Tile(browser, "Gone").Object);
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            Assert.True(browser.IsOpen);
            // A failed read still counts as a finished one: the browser stays open with no
            // entries, a message in place of the grid and its leftover tiles switched off.
            Assert.Empty(browser.Entries);
            Assert.True(browser.message!.SceneObject.ActiveInHierarchy);
            Assert.Contains("could not be opened", browser.message.Text);
            Assert.DoesNotContain(browser.Tiles, t => t.Object.ActiveSelf);
            Shot(d, "browser-unreadable");

            // Going up must work from a folder that was never read, and a successful read must
            // take the message away again.
            d.Tap("Up Button");
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            Assert.False(browser.message.SceneObject.ActiveInHierarchy);
            Assert.Contains("kept.png", Names(browser));
            Assert.True(Near(ThumbnailPixel(d, browser, "kept.png"), new Color32(230, 120, 20, 255), 8));
        });
    }

    /// <summary>
    /// The three sizes share the shape 16:10, so the layout scales evenly and the width alone gives
    /// the scale.
    /// </summary>
    [Theory]
    [InlineData(800, 500)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1200)]
    public void The_browser_fits_the_window_and_escape_closes_it(int width, int height)
    {
        Directory.CreateDirectory(Path.Combine(_pictures, "Drawings from school"));
        // Fourteen pictures, so that photo 10 to photo 14 exist: plain text order would put photo
        // 10 straight after photo 1 and fail the check on the first three names. The colors stay
        // within a byte, from (40, 200, 120) to (222, 70, 120).
        for (int i = 0; i < 14; i++)
            Save($"photo {i + 1}.png", Solid((byte)(40 + i * 14), (byte)(200 - i * 10), 120));
        using var app = StartApp(width, height);
        app.Run(d =>
        {
            OpenList(d);
            var browser = OpenBrowser(d);
            ThumbnailPixel(d, browser, "photo 1.png");
            // names with numbers come in counting order
            Assert.Equal(["Drawings from school", "photo 1.png", "photo 2.png"], Names(browser).Take(3));
            d.StepSeconds(0.5f);
            Shot(d, $"browser-{width}x{height}");
            foreach (var name in new[] { "Card", "Up Button", "Close Browser Button", "Browser Note", "Folder Name" })
                Assert.True(Inside(d, browser.root!.Find(name)!), name + " is cut off");
            var view = browser.viewport!.ScreenBounds;
            // Tiles not in use stay in the collection switched off, so only active ones count as
            // shown.
            var shown = browser.Tiles.Where(t => t.Object.ActiveSelf).ToList();
            Assert.True(shown.Count >= 3, "too few tiles in view");
            // every tile that starts inside the grid is drawn there whole, side by side
            foreach (var t in shown.Where(t => UiKit.Rect(t.Object).ScreenBounds.YMax <= view.YMax + 1 && UiKit.Rect(t.Object).ScreenBounds.Y >= view.Y - 1))
            {
                // The filter above has settled the height, leaving only the sides to check; one
                // pixel of slack allows for rounding.
                var b = UiKit.Rect(t.Object).ScreenBounds;
                Assert.True(b.X >= view.X - 1 && b.XMax <= view.XMax + 1, $"{t.Caption.Text} runs out of the grid");
            }
            // a tile is big enough to tap at any size (64 reference units scaled)
            var tile = UiKit.Rect(Tile(browser, "photo 1.png").Object).ScreenBounds;
            // The reference window is 1280 wide, so the least width is 40 pixels at 800, 64 at
            // 1280 and 96 at 1920.
            Assert.True(tile.Width >= 64 * width / 1280f, "the tiles are too small");

            d.PressKey(Key.Escape);
            Assert.False(browser.IsOpen);
            Assert.Equal(0, browser.ThumbnailCount);
            // A few more frames give the list time to react, should the same key press have
            // reached it too.
            d.Step(5);
            // Escape closed the browser only; the list stays
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
        });
    }

    [Fact]
    public void Long_file_names_show_in_lines_broken_between_words()
    {
        // A name without a single space; the other one has eight, so both kinds of line break are
        // tried.
        Save("drawing_colored1mp.jpg", Solid(200, 60, 60));
        Save("Holiday at the sea with grandma and the dog.png", Solid(60, 60, 200));
        using var app = StartApp(1280, 800);
        app.Run(d =>
        {
            OpenList(d);
            var browser = OpenBrowser(d);
            d.Step(2);
            Shot(d, "browser-long-names");
            foreach (var name in new[] { "drawing_colored1mp.jpg", "Holiday at the sea with grandma and the dog.png" })
            {
                var caption = Tile(browser, name).Caption;
                // The browser puts its own line break into the caption text, so the lines it chose
                // can be read back from there.
                var lines = caption.Text.Split('\n');
                Assert.Equal(2, lines.Length);
                // the lines drawn are the lines given: the label broke none of them again
                // (glyphs in reading order; a new line where a glyph's middle drops by half the font size)
                var drawn = new List<string>();
                // Any comparison with NaN is false, so the first glyph opens a line through the
                // empty-list test and not through its position.
                float lastMiddle = float.NaN;
                foreach (var g in caption.Glyphs.Where(g => !char.IsWhiteSpace(g.Character)))
                {
                    float middle = g.Bounds.Y + g.Bounds.Height / 2;
                    // With a font size of 20 the limit is 10: a middle 12 away from the last one
                    // starts a new line, one 6 away, such as a low letter beside a tall one, stays
                    // on the same line.
                    if (drawn.Count == 0 || MathF.Abs(middle - lastMiddle) > caption.ResolvedFontSize / 2) drawn.Add("");
                    drawn[^1] += g.Character;
                    lastMiddle = middle;
                }
                // Spaces were skipped among the glyphs, so they are taken out here too. A caption
                // of "ab cd" over "ef" must give "abcd" and "ef"; had the label wrapped again,
                // there would be three pieces.
                Assert.Equal(lines.Select(l => l.Replace(" ", "")), drawn);
                Assert.True(caption.PreferredSize.X <= caption.RectTransform.Rect.Width + 1, $"{caption.Text} is wider than its tile");
            }
        });
    }

    [Fact]
    public void A_folder_of_thousands_of_pictures_scrolls_with_the_wheel_and_by_drag_on_a_few_tiles_and_a_drop_still_works()
    {
        var big = Path.Combine(_pictures, "Camera");
        Directory.CreateDirectory(big);
        // Encoded once and written 2600 times, which keeps the setup quick.
        var tiny = Solid(20, 120, 220);
        // Four digits with leading zeros make name order the same as number order. IMG_9999
        // therefore comes last, and its own color proves that the end was really reached.
        for (int i = 0; i < 2600; i++) File.WriteAllBytes(Path.Combine(big, $"IMG_{i:D4}.jpg"), tiny);
        File.WriteAllBytes(Path.Combine(big, "IMG_9999.jpg"), Solid(240, 40, 90));
        using var app = StartApp();
        app.Run(d =>
        {
            OpenList(d);
            var browser = OpenBrowser(d);
            // The limit counts when a folder is read, so it is set before going in, and the folder
            // has to be left and entered again for the next limit to apply.
            browser.limit = 2000;
            d.Tap(Tile(browser, "Camera").Object);
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            Assert.Equal(2000, browser.Entries.Count);
            Assert.Contains("2000", browser.note!.Text);

            browser.limit = PictureFolder.DefaultLimit;
            d.Tap("Up Button");
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Tap(Tile(browser, "Camera").Object);
            Assert.True(d.WaitUntil(() => !browser.IsReading));
            d.Step();
            Assert.Equal(2601, browser.Entries.Count);
            // Remembered to show at the end that scrolling through the whole folder made no
            // further tiles.
            var tilesMade = browser.Tiles.Count;
            Assert.True(tilesMade < 60, $"{tilesMade} tiles for one screen of pictures");

            var middle = browser.viewport!.ScreenBounds.Center;
            // A drag of 300 pixels moves the grid on towards later pictures, and a second of
            // frames lets the movement run out before tiles are read.
            d.Drag(middle + new Vector2(0, -150), middle + new Vector2(0, 150));
            d.StepSeconds(1);
            Assert.Null(browser.TileFor("IMG_0000.jpg"));
            // a picture still in view after a scroll of a row keeps its tile (and its thumbnail)
            var inView = browser.Tiles.Where(t => t.Object.ActiveSelf).OrderBy(t => t.Index).ToList();
            // Taken from the middle of those in view, so a scroll of about a row cannot push it
            // out.
            var kept = inView[inView.Count / 2];
            var keptName = browser.Entries[kept.Index].Name;
            d.Wheel(-4, middle);
            d.Step();
            // Compares the object itself, not its name: handing the picture to another tile would
            // mean loading its thumbnail again.
            Assert.Same(kept, browser.TileFor(keptName));

            // the wheel runs down to the last picture, still on the same few tiles
            for (int i = 0; i < 60 && browser.TileFor("IMG_9999.jpg") == null; i++) d.Wheel(-40, middle);
            d.StepSeconds(0.5f);
            Assert.True(Near(ThumbnailPixel(d, browser, "IMG_9999.jpg"), new Color32(240, 40, 90, 255), 8), "the last picture is not shown");
            Assert.Equal(tilesMade, browser.Tiles.Count);
            // Thousands of pictures have passed by, so older thumbnails must be dropped during the
            // scroll and not only on closing.
            Assert.True(browser.ThumbnailCount <= 241, browser.ThumbnailCount + " thumbnails kept");
            Shot(d, "browser-many");

            // a picture dropped on the window while browsing is the one taken
            d.Input.DropFiles(Save("dropped.png", TestPictures.Cartoon()));
            d.Step(2);
            Assert.False(browser.IsOpen);
            Assert.Equal(0, browser.ThumbnailCount);
            Assert.True(d.WaitUntil(() => !Panel(d).IsBusy, 30), "the puzzle was never finished");
            Assert.Single(OwnPuzzles.List());
        });
    }
}
