/*
 * Plants works on disk under a hosted app's root, opens the gallery and checks the list it builds,
 * the tiles on screen and the thumbnails it keeps. Each test starts its own app and does its
 * checks inside Run, where GalleryFixture.Open returns the gallery whose Works and TileFor(i)
 * share one index. Order is checked by write time, so planted files need known stamps. After files
 * change on disk the gallery has to be opened again before its list is compared.
 */
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.ColorByNumber;
using Crayonbox.Gallery;
using Crayonbox.Shell;
using Crayonbox.Tests.ColorByNumber;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Gallery;

/// <summary>The wall: every kind of work the app saved, newest first, under old names and new, what cannot be read left out.</summary>
[Collection("App")]
public sealed class GalleryWallTests
{
    /// <summary>
    /// Works are stamped at minute offsets from this fixed UTC time, so the expected order does not
    /// depend on how quickly the test writes its files.
    /// </summary>
    private static readonly DateTime T0 = new(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Reads the pixel drawn at the middle of the tile's picture, so a tile that holds the right
    /// texture but does not draw it still fails.
    /// </summary>
    private static Color32 TileCentre(GameDriver d, GalleryTile tile)
    {
        var b = tile.Picture.RectTransform.ScreenBounds;
        return d.ScreenPixel((int)(b.X + b.Width / 2), (int)(b.Y + b.Height / 2));
    }

    [Fact]
    public void The_wall_shows_every_work_newest_first_and_leaves_out_what_cannot_be_read()
    {
        using var app = AppHost.StartAtHome();
        var c = GalleryFixture.Colors;
        var album = GalleryFixture.Album(app.Root);
        var final = GalleryFixture.FinalWork(app.Root);
        // The newest has the new kind of name, a film the old one; one picture sits in the data folder only.
        var expected = new[]
        {
            GalleryFixture.Picture(album, "Cat 2027-01-03 10.15.png", c[0], T0.AddMinutes(5)),
            GalleryFixture.Film(album, "FinalDrawingVideo.png", new[] { c[3], c[1] }, T0.AddMinutes(4)),
            GalleryFixture.Picture(final, "Animals_Cat_myFinalWork.png", c[2], T0.AddMinutes(3)),
            GalleryFixture.Picture(album, "FinalDrawing_1.png", c[4], T0.AddMinutes(1)),
        };
        // The album's copy of a data-folder picture is the same work: it shows once, as the album's.
        var copy = GalleryFixture.Picture(final, "Animals_Dog_myFinalWork.png", c[4], T0.AddMinutes(2));
        // The bytes now match the data-folder picture while the names differ. Copying also changes
        // the target's write time, so the T0 + 1 stamp has to be set again afterwards.
        File.Copy(copy, expected[3], overwrite: true);
        File.SetLastWriteTimeUtc(expected[3], T0.AddMinutes(1));
        var broken = Path.Combine(album, "FinalDrawing_2.png");
        File.WriteAllBytes(broken, "not a picture at all"u8.ToArray());
        // A PNG that breaks past its header is found at once and skipped when its thumbnail cannot be made.
        var cut = Path.Combine(album, "FinalDrawing_3.png");
        // A PNG's signature and header chunk take 33 bytes, so the first 60 keep the picture's
        // size readable and cut off what follows.
        File.WriteAllBytes(cut, File.ReadAllBytes(expected[0])[..60]);
        File.SetLastWriteTimeUtc(cut, T0);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            // Compared by position and length, which checks the order, the single listing of the
            // copied picture and the absence of both unreadable files in one go.
            Assert.Equal(expected, m.Works.Select(w => w.Path));
            Assert.Equal(new[] { WorkKind.Picture, WorkKind.Film, WorkKind.Picture, WorkKind.Picture }, m.Works.Select(w => w.Kind));
            Assert.True(Log.Contains("Gallery: skipped " + broken), "no log line for the file that is not a picture");
            Assert.True(Log.Contains("Gallery: skipped " + cut), "no log line for the damaged picture");
            Assert.True(File.Exists(broken) && File.Exists(cut), "a file the gallery cannot read must be left alone");
            Shots.Save(d, "gallery-wall-3");
            // The film was written from c[3] and then c[1], and its tile is expected to show c[1],
            // the later of the two. c[3] is therefore missing here.
            var expectedColors = new[] { c[0], c[1], c[2], c[4] };
            for (var i = 0; i < expected.Length; i++)
            {
                var tile = m.TileFor(i)!;
                Assert.True(ScreenPixels.Near(TileCentre(d, tile), expectedColors[i], 20), $"tile {i} shows {TileCentre(d, tile)}, not its work's color");
                Assert.Equal(i == 1, tile.FilmBadge.ActiveSelf);
            }
            // Tiles read left to right, then down.
            var a = m.TileFor(0)!.Object.GetComponent<RectTransform>()!.ScreenBounds;
            var b = m.TileFor(1)!.Object.GetComponent<RectTransform>()!.ScreenBounds;
            Assert.True(b.X > a.X && Math.Abs(b.Y - a.Y) < 1, "the second work is not to the right of the first");
        });
    }

    [Fact]
    public void A_finished_color_by_number_picture_hangs_on_the_wall_by_its_painted_tile()
    {
        using var app = AppHost.StartAtHome();
        // Dated yesterday so that the puzzle finished during the test is the newer work and comes
        // first.
        GalleryFixture.Picture(GalleryFixture.Album(app.Root), "FinalDrawing.png", GalleryFixture.Colors[0], DateTime.UtcNow.AddDays(-1));
        app.Run(d =>
        {
            CbnFixture.Open(d, "turtle");
            CbnFixture.PlayToEnd(d);
            var tile = ColorByNumberManager.ThumbnailPath(ColorByNumberManager.LineArtName("turtle"));
            // Both the tile file and the entry in the finished list must exist before the scene
            // changes, or the wall could be read too early.
            Assert.True(d.WaitUntil(() => File.Exists(tile) && FinishedPuzzles.List(d.Game.Resources).Count == 1), "the finished puzzle was never saved");
            SceneLoaderManager.instance!.LoadScene("Home", true, SceneLoaderManager.PopUpType.None);
            var m = GalleryFixture.Open(d);
            Assert.Equal(new[] { WorkKind.Puzzle, WorkKind.Picture }, m.Works.Select(w => w.Kind));
            Assert.Equal(Path.GetFullPath(tile), m.Works[0].Path);
            // A puzzle's tile belongs to its activity: the gallery shows it but offers no removing.
            d.Tap(m.TileFor(0)!.Object);
            d.Step(3);
            Assert.False(d.Require("Delete Work Button").ActiveSelf);
        });
    }

    [Fact]
    public void Thumbnails_are_made_once_and_a_work_removed_outside_the_app_is_gone_at_the_next_visit()
    {
        using var app = AppHost.StartAtHome();
        // The paths are taken to be newest first, since they are compared with Works by position
        // further down.
        var paths = GalleryFixture.Many(app.Root, 3);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            Assert.Equal(3, m.Works.Count);
            Assert.Equal(3, m.ThumbnailsMade);
            Assert.Equal(3, Directory.GetFiles(WorkThumbnails.Folder, "*.png").Length);
            d.PressKey(Key.Escape);
            Assert.True(AppHost.HomeIsUp(d));
            // Deleted while the home page is up, so the gallery can only learn of it by reading
            // the folders again on the next visit.
            File.Delete(paths[1]);
            m = GalleryFixture.Open(d);
            Assert.Equal(new[] { paths[0], paths[2] }, m.Works.Select(w => w.Path));
            // Both came from the cache this time.
            Assert.Equal(0, m.ThumbnailsMade);
        });
    }

    [Fact]
    public void With_nothing_made_yet_the_wall_says_so_and_offers_no_slideshow()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            Assert.Empty(m.Works);
            // The message must really be visible, so its parents count too. For the button below,
            // its own switch being off is enough to hide it.
            Assert.True(d.Require("Empty Wall").ActiveInHierarchy);
            Assert.False(d.Require("Slideshow Button").ActiveSelf);
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
        });
    }
}
