using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>A child's own puzzle is saved to the album and started again just like a shipped one:
/// the exported picture shows what was painted, and a reset takes the list back to the line art.</summary>
[Collection("App")]
public sealed class OwnPuzzleKeepingTests
{
    /// <summary>A pixel of a decoded picture, at picture coordinates (rows bottom to top, as the regions give them).</summary>
    private static Color32 At(DecodedImage image, int x, int y)
    {
        var i = ((image.Height - 1 - y) * image.Width + x) * 4;
        return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
    }

    private static readonly Color32 Paper = new(255, 255, 255, 255);

    /// <summary>How many pixels of the tile's picture on screen are near a color.</summary>
    private static int ShownOnTile(GameDriver d, CBNImageItem tile, Color32 color)
    {
        d.Game.RequestFrame();
        d.Step();
        var b = tile.imageComponent!.RectTransform.ScreenBounds;
        var px = d.CaptureScreen(new RectInt((int)b.X + 2, (int)b.Y + 2, (int)b.Width - 4, (int)b.Height - 4));
        return px.Count(p => Near(p, color, 12));
    }

    /// <summary>Keeps a copy of a saved picture for a person to look at, when CRAYONBOX_SHOTS names a folder.</summary>
    private static void KeepCopy(string path, string name)
    {
        var folder = Environment.GetEnvironmentVariable("CRAYONBOX_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.Copy(path, Path.Combine(folder, name + ".png"), overwrite: true);
    }

    [Fact]
    public void An_own_puzzle_exports_what_was_painted_into_the_album_and_a_reset_brings_back_its_line_art()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var made = PuzzleMaker.Make(TestPictures.Cartoon(), new PuzzleOptions());
            Assert.True(made.Puzzle != null, made.Problem);
            var name = OwnPuzzles.Save(made.Puzzle, DateTime.Now, out var problem);
            Assert.True(name != null, problem);
            var m = Open(d, name);
            var side = m.lineArtTexture!.Width;

            // One region painted, the rest still paper.
            var index = m.colorIndexToRegionIndices[m.currentColorIndex].First();
            var filled = m.colorRegions[index];
            TapRegion(d, index);
            Assert.True(d.WaitUntil(() => !m.MasksPending));
            d.StepSeconds(0.7f);
            var paint = filled.averageColor.ToColor32();
            Assert.True(Math.Max(paint.R, Math.Max(paint.G, paint.B)) - Math.Min(paint.R, Math.Min(paint.G, paint.B)) > 40,
                $"the first color {paint} is too grey to tell apart from the line art");
            var special = ImageCodec.Decode(File.ReadAllBytes(OwnPuzzles.SpecialArtFile(name)));
            var blank = m.colorRegions.First(r => !r.isColored && !Near(At(special, r.centerX, r.centerY), Paper, 30));

            m.SaveToGallery();
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            var export = ColorByNumberManager.ExportPath(name + "L");
            var album = m.LastGallerySave!.SavedPath;
            Assert.Equal(Path.Combine(app.Root, "Pictures", StaticInfo.ArtworkAlbum), Path.GetDirectoryName(album));
            // A puzzle the child made is "My puzzle" in the album, not its folder's name.
            Assert.StartsWith("My puzzle 20", Path.GetFileName(album));
            Assert.True(File.Exists(album), "nothing was saved to the album");
            Assert.Equal(File.ReadAllBytes(export), File.ReadAllBytes(album));
            KeepCopy(album, "own-export-half-done");
            var picture = ImageCodec.Decode(File.ReadAllBytes(album));
            Assert.Equal((side, side), (picture.Width, picture.Height));
            Assert.True(Near(At(picture, filled.centerX, filled.centerY), paint, 3), $"the painted region shows {At(picture, filled.centerX, filled.centerY)}, not {paint}");
            // The source picture is the reward at the end, not what a half-done puzzle exports.
            Assert.True(Near(At(picture, blank.centerX, blank.centerY), Paper, 3), $"an unpainted region shows {At(picture, blank.centerX, blank.centerY)}, not paper");
            Assert.True(SceneLoaderManager.instance!.successPanel!.ActiveSelf, "no success panel after saving");
            SceneLoaderManager.instance.successPanel.SetActive(false);

            // Back on the list the tile shows the painting.
            m.BackToList();
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var list = d.FindComponent<CBNImageManager>()!;
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            var tile = list.spawnedImages[0];
            Assert.Equal(name + "L", tile.imageName);
            var thumbnail = ColorByNumberManager.ThumbnailPath(name + "L");
            Assert.True(File.Exists(thumbnail), "no thumbnail was saved");
            var thumb = ImageCodec.Decode(File.ReadAllBytes(thumbnail));
            int Scaled(int v) => v * thumb.Width / side;
            Assert.True(Near(At(thumb, Scaled(blank.centerX), Scaled(blank.centerY)), Paper, 8), "the thumbnail shows an unpainted region filled in");
            Assert.True(ShownOnTile(d, tile, paint) > 20, "the tile does not show the painted region");

            // Starting again: the files go, the puzzle opens blank, the tile is line art again.
            m = Open(d, name);
            Assert.Equal(1, m.completedRegionsCount);
            d.Tap("Reset Button");
            d.Step();
            d.Tap("Reset Yes Button");
            d.StepSeconds(0.6f);
            Assert.All(m.colorRegions, r => Assert.False(r.isColored));
            var files = new[] { ColorByNumberManager.ProgressPath(name), ColorByNumberManager.CanvasPicturePath(name + "L"), thumbnail, export };
            Assert.All(files, f => Assert.False(File.Exists(f), f + " was left after the reset"));
            Assert.True(File.Exists(OwnPuzzles.DataFile(name)), "the reset removed the puzzle itself");
            m.BackToList();
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            list = d.FindComponent<CBNImageManager>()!;
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            tile = list.spawnedImages[0];
            Assert.Equal(name + "L", tile.imageName);
            Assert.Equal(side, tile.ShownTexture!.Width);
            Assert.Equal(0, ShownOnTile(d, tile, paint));
            Assert.True(ShownOnTile(d, tile, Paper) > 100, "the tile shows no paper");

            // Finished, the export carries the source picture as the reward, as the screen does.
            m = Open(d, name);
            PlayToEnd(d);
            d.StepSeconds(2.5f);
            m.SaveToGallery();
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            var again = m.LastGallerySave!.SavedPath;
            Assert.NotEqual(album, again);
            KeepCopy(again, "own-export-finished");
            var done = ImageCodec.Decode(File.ReadAllBytes(again));
            var reward = At(special, blank.centerX, blank.centerY);
            Assert.True(Near(At(done, blank.centerX, blank.centerY), reward, 3), $"the finished picture shows {At(done, blank.centerX, blank.centerY)} where the source picture has {reward}");
            // Where the source picture was clear (the cartoon's margin, at its left edge) the paint shows, not white.
            var margin = At(done, 6, side / 2);
            Assert.Equal(0, At(special, 6, side / 2).A);
            Assert.False(Near(margin, Paper, 30), $"the finished picture is white at {margin} where the child painted the clear margin");
        });
    }
}
