/*
 * Drives the running app through painting, saving and sharing a four-square cross picture, then
 * checks the exported PNG pixel by pixel. Reference works out each expected color from the
 * fixture's regions and palette and the set of filled ids, without asking the game, and
 * AssertMatchesReference holds the decoded file against it. The first test takes one picture
 * through a partial save, a full save, a failed save and a restart, so each stage needs the state
 * left by the one before. The second covers sharing and a picture that has no shading.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Os;
using Crayonbox.Finishing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The finished picture saved to the Pictures folder and shared: composed afresh from the painting each time.</summary>
[Collection("App")]
public sealed class ExportTests : IDisposable
{
    private readonly Store _store = new();

    public void Dispose() => _store.Dispose();

    // Shading over the upper rows only: half-dark grey.
    private const int ShadeFrom = 60;
    private static readonly Color32 Shade = new(0, 0, 0, 128);

    /// <summary>
    /// A new array is all zero, so rows below ShadeFrom stay fully transparent and leave the
    /// painting as it is. Rows count from the bottom, as they do in Reference; the two must agree
    /// or the shading is expected in the wrong half.
    /// </summary>
    private static Color32[] SpecialArt()
    {
        var px = new Color32[Size * Size];
        for (var y = ShadeFrom; y < Size; y++)
            for (var x = 0; x < Size; x++) px[y * Size + x] = Shade;
        return px;
    }

    /// <summary>
    /// What the picture must look like, from what the child painted: black lines, each square in its
    /// palette color when filled or white paper when not, darkened by half where the shading lies.
    /// </summary>
    private static Color32 Reference(int x, int y, ISet<int> filledIds, bool shaded)
    {
        // The cross is two pixels wide in each direction. It is settled before the shading because
        // black darkened is still black.
        if (x == Line || x == Line + 1 || y == Line || y == Line + 1) return new Color32(0, 0, 0, 255);
        // Finds the region whose label point lies on the same side of both lines as the pixel.
        // Single throws unless exactly one region is labelled in each square, so fixture data must
        // keep to that.
        var region = CrossRegions.Single(r => (r.centerX < Line) == (x < Line) && (r.centerY < Line) == (y < Line));
        var c = filledIds.Contains(region.id) ? ToColor32(CrossPalette[region.colorIndex]) : new Color32(255, 255, 255, 255);
        if (!shaded || y < ShadeFrom) return c;
        // Black at alpha 128 leaves 127/255 of a channel, cut down to a whole number: 255 becomes
        // 127 and 204 becomes 101.
        static byte Half(byte v) => (byte)(v * (255 - 128) / 255);
        return new Color32(Half(c.R), Half(c.G), Half(c.B), 255);
    }

    private static void AssertMatchesReference(string path, ISet<int> filled, bool shaded)
    {
        var image = ImageCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal((Size, Size), (image.Width, image.Height));
        var wrong = 0;
        var first = "";
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Decoded rows run from the top while y counts from the bottom, so y = 0 reads the
                // last row. Each pixel takes four bytes.
                var i = ((Size - 1 - y) * Size + x) * 4;
                var got = new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
                var want = Reference(x, y, filled, shaded);
                // The small tolerance allows for blending that rounds differently from the integer
                // division in Half.
                if (Near(got, want, 2)) continue;
                if (wrong++ == 0) first = $"({x}, {y}) is {got}, should be {want}";
            }
        Assert.True(wrong == 0, $"{wrong} pixels differ from the reference, first {first}");
    }

    [Fact]
    public void Each_save_composes_the_picture_as_painted_now_and_puts_a_copy_in_the_album()
    {
        _store.AddCross("cross", SpecialArt());
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            var export = ColorByNumberManager.ExportPath("crossL");
            var album = Path.Combine(app.Root, "Pictures", FinalStepManager.Album);
            TapRegion(d, 0);
            d.StepSeconds(0.7f);
            // Saved names depend on the time, so the moment before saving starts the range of
            // names that are accepted.
            var before = DateTime.Now;
            // Half done: the picture as it is.
            m.SaveToGallery();
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            AssertMatchesReference(export, new HashSet<int> { 10 }, shaded: true);
            var first = m.LastGallerySave!.SavedPath;
            // The range reaches a minute ahead because the same set also has to cover the second
            // save further down.
            var names = SavedNames.Between(t => ArtworkNames.Picture("Cross", t), before, DateTime.Now.AddMinutes(1));
            var plain = SavedNames.AssertNamed(first, names);
            Assert.Equal(Path.Combine(album, plain + ".png"), first);
            Assert.Equal(File.ReadAllBytes(export), File.ReadAllBytes(first));
            var success = SceneLoaderManager.instance!.successPanel!;
            Assert.True(success.ActiveSelf, "no success panel after saving");
            // Hidden again so that finding it active after the next save proves that save showed
            // it.
            success.SetActive(false);

            // Together with region 0 this fills all four squares. Waiting for the masks after each
            // tap keeps the next tap from landing while that work is pending.
            foreach (var i in new[] { 2, 1, 3 })
            {
                TapRegion(d, i);
                d.WaitUntil(() => !m.MasksPending);
            }
            d.StepSeconds(2.5f);
            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            // The earlier picture is not reused: this one shows every square.
            AssertMatchesReference(export, new HashSet<int> { 10, 11, 12, 13 }, shaded: true);
            var second = m.LastGallerySave!.SavedPath;
            Assert.NotEqual(first, second);
            // Both saves may get the same time-based name, and then the second must carry " (2)"
            // rather than overwrite the first. If the clock moved on to another name, there is no
            // clash to check.
            if (SavedNames.AssertNamed(second, names) == plain) Assert.Equal(Path.Combine(album, plain + " (2).png"), second);
            Assert.True(Log.Contains("Image successfully saved to: " + second));
            Assert.Equal(File.ReadAllBytes(export), File.ReadAllBytes(second));
            Assert.True(success.ActiveSelf, "no success panel after saving");

            // A gallery that cannot take the picture: no success told.
            success.SetActive(false);
            // A plain file stands where a parent folder is needed, so the Pictures folder below it
            // cannot be created and the save has to fail.
            var blocker = Path.Combine(app.Root, "blocker");
            File.WriteAllText(blocker, "a file, not a folder");
            d.Game.Gallery = new DesktopGallerySaver(Path.Combine(blocker, "Pictures"));
            d.StepSeconds(1f);
            d.Tap("Save Button");
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            Assert.True(Log.Contains("Image save failed.", LogLevel.Warning));
            Assert.False(success.ActiveSelf);

            // The finished picture starts again from its banner: the painting and its picture are gone.
            d.Game.Gallery = new DesktopGallerySaver(Path.Combine(app.Root, "Pictures"));
            d.Tap("Again Button");
            d.Step();
            d.Tap("Reset Yes Button");
            ParentGates.Pass(d);
            d.StepSeconds(0.8f);
            Assert.False(m.IsComplete);
            // Restarting must delete the exported file too, or the old finished picture would
            // outlive the painting it shows.
            Assert.False(File.Exists(export));
            Assert.Equal(0, m.TopBanner!.AnchoredPosition.Y, 1);
            TapRegion(d, 0);
            d.StepSeconds(0.7f);
            m.SaveToGallery();
            Assert.True(d.WaitUntil(() => !m.IsExporting));
            // Only id 10 is expected although all four were filled before the restart, so any
            // color left over from the earlier painting would show up as wrong pixels.
            AssertMatchesReference(export, new HashSet<int> { 10 }, shaded: true);
        });
    }

    /// <summary>
    /// AddCross gets no special art here, which is why the reference is asked for without shading.
    /// The export is compared once the share panel is up, and Escape then has to close the panel,
    /// log a dismissal and leave the game scene in place.
    /// </summary>
    [Fact]
    public void Share_opens_behind_the_gate_with_the_picture_as_painted_and_a_picture_without_shading_exports_plain()
    {
        _store.AddCross("cross");
        using var app = _store.StartApp();
        app.Run(d =>
        {
            var m = Open(d, "cross");
            foreach (var i in new[] { 0, 2, 1, 3 })
            {
                TapRegion(d, i);
                d.WaitUntil(() => !m.MasksPending);
            }
            d.StepSeconds(2.5f);
            d.Tap("Share Button");
            d.Step();
            ParentGates.Pass(d);
            Assert.True(d.WaitUntil(() => !m.IsExporting && m.sharePanel!.IsShown), "the share panel did not open");
            AssertMatchesReference(ColorByNumberManager.ExportPath("crossL"), new HashSet<int> { 10, 11, 12, 13 }, shaded: false);
            d.PressKey(Engine.Input.Key.Escape);
            d.Step();
            Assert.False(m.sharePanel!.IsShown);
            Assert.True(Log.Contains("Share completed with result: Dismissed, using app: none"));
            Assert.Equal("CBN GamePlay", d.Game.Scenes.CurrentScene.Name);
        });
    }
}
