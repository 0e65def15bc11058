/*
 * Follows a child's drawing along the whole route from a dropped file to a finished coloring page,
 * once for a line drawing and once for a colored one. The steps form a chain: the page is made
 * behind the parent gate, found as a new last category in the catalogue, opened on the canvas,
 * filled and saved. Each stage relies on the state the one before it left in the running app, so
 * the order can't be changed. The page's name, taken from the list after making, ties the saved
 * files at the end to it.
 */
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.ColorByNumber;
using Crayonbox.ColorByNumber.Making;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using Crayonbox.Engine.Testing;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.ColorByNumber.Making;

/// <summary>A grown-up turns a child's drawing into a coloring page from "Make my own"; the child
/// finds it in the coloring catalogue under "My pictures" and colors it like any shipped page.</summary>
[Collection("App")]
public sealed class OwnPageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each data row, so each drawing gets a folder of its own.
    /// </summary>
    private readonly string _pictures = Path.Combine(Path.GetTempPath(), "crayonbox-pics-" + Guid.NewGuid().ToString("N")[..10]);

    public OwnPageTests() => Directory.CreateDirectory(_pictures);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_pictures, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up again on each use, so the checks made after the return home see the loader that is
    /// current then.
    /// </summary>
    private static ImageLoader Loader => ImageLoader.instance!;

    public static TheoryData<string> Pictures() => new("line drawing", "colored drawing");

    [Theory, MemberData(nameof(Pictures))]
    public void A_dropped_drawing_becomes_a_page_under_my_pictures_that_fills_inside_its_shapes(string kind)
    {
        var file = Path.Combine(_pictures, kind.Replace(' ', '_') + ".png");
        File.WriteAllBytes(file, kind == "line drawing" ? OwnPictures.LineDrawing() : OwnPictures.ColoredDrawing());
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // No own pages yet: the catalogue has only the shipped categories.
            var shipped = Loader.categories.Count;
            // The later check for exactly one more category holds only if no own page exists at
            // the start.
            Assert.DoesNotContain(Loader.categories, c => c.categoryName == OwnPages.CategoryName);

            OwnPuzzleTests.OpenList(d);
            d.Input.DropFiles(file);
            d.Step(2);
            ParentGates.Pass(d);
            var panel = OwnPuzzleTests.Panel(d);
            OwnPuzzleTests.Shot(d, "own-page-choice");
            d.Tap("Coloring Page Button");
            Assert.True(d.WaitUntil(() => !panel.IsBusy, 30), "the page was never finished");
            d.Step();
            var name = Assert.Single(OwnPages.List());
            Assert.Contains("My pictures", panel.message!.Text);
            // The same drop could have become a puzzle, so the choice must have produced a page
            // and nothing else.
            Assert.Empty(OwnPuzzles.List());
            var made = ImageCodec.Decode(File.ReadAllBytes(OwnPages.LineArtFile(name)));
            Assert.Equal((PageMaker.Side, PageMaker.Side), (made.Width, made.Height));
            d.Tap("OK Button");
            Assert.False(panel.IsOpen);

            d.FindComponent<CBNImageManager>()!.ReturnToHome();
            Assert.True(AppHost.HomeIsUp(d));
            d.Tap("Coloring Button");
            d.Step(20);
            Assert.Equal(shipped + 1, Loader.categories.Count);
            // Categories, tabs and containers share one index, so the last category's index also
            // finds its tab and its container.
            int own = Loader.categories.Count - 1;
            Assert.Equal(OwnPages.CategoryName, Loader.categories[own].categoryName);
            Assert.Equal("My pictures", Loader.Tabs[own].categoryLabel!.Text);
            Assert.False(Loader.Tabs[own].categoryIcon!.SceneObject.ActiveInHierarchy, "the tab shows an empty icon");
            // the new tab is the last one: the strip's arrow brings it into view
            var tabBounds = () => Loader.Tabs[own].SceneObject.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // The bounds are measured again after each tap because the strip moves. Scrolling ends
            // once the tab's right edge is at least 100 pixels inside the screen, or after ten
            // taps.
            for (int i = 0; i < 10 && tabBounds().XMax > d.Game.Screen.Width - 100; i++)
            {
                d.Tap("Tabs Right Arrow");
                d.StepSeconds(0.4f);
            }
            d.Tap(Loader.Tabs[own].SceneObject);
            d.Step(5);
            Assert.True(Loader.Containers[own].ActiveSelf, $"the tab at {Loader.Tabs[own].SceneObject.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds} did not open its category; loaded {string.Join(",", Loader.loadedCategories)}");
            var tile = Assert.Single(Loader.Containers[own].GetComponentsInChildren<ImageItem>(includeInactive: true), t => !t.isCrossPromo);
            // The tile may have no texture yet, or one already released, and neither counts as a
            // picture shown.
            Assert.True(d.WaitUntil(() => tile.ShownTexture is { IsReleased: false }), "the page's tile shows no picture");
            Assert.Equal(ImageLoader.TileTextureSize, tile.ShownTexture!.Width);
            OwnPuzzleTests.Shot(d, "own-page-tab-" + kind.Replace(' ', '-'));

            d.Tap(tile.SceneObject.GetComponentsInChildren<Engine.Ui.Button>()[0].SceneObject);
            Assert.True(AppHost.SceneIsUp(d, "Game Play"), "the page did not open on the canvas");
            var canvas = AdvancedColoringSystem.Instance!;
            Assert.True(d.WaitUntil(() => canvas.IsReady));
            Assert.Equal((PageMaker.Side, PageMaker.Side), (canvas.baseLineTexture!.Width, canvas.baseLineTexture.Height));

            // A fill inside the house stays inside it: the sky beside it keeps the paper's white.
            float s = 1024f / OwnPictures.DrawingWidth, oy = (PageMaker.Side - OwnPictures.DrawingHeight * s) / 2;
            // Maps a drawing pixel to canvas coordinates. The 1200 by 900 drawing shrinks to 1024
            // by 768, with the spare height split evenly above and below, and the result is
            // flipped because v counts from the bottom. The house point (360, 700) lands at x =
            // 307.2 and y = 597.3 + oy before the division.
            Vector2 Uv(float x, float y) => new(x * s / PageMaker.Side, 1 - (y * s + oy) / PageMaker.Side);
            var house = Uv(360, 700);
            var sky = Uv(150, 400);
            // Sampled before the tap, since the wait below recognises the fill only by a change
            // from this color.
            var before = CanvasHarness.Paint(house);
            d.TapAt(CanvasHarness.ScreenAt(house));
            Assert.True(d.WaitUntil(() => !CanvasHarness.Paint(house).Equals(before), 5), "the fill did not paint the house");
            d.Step(10);
            // White is expected for both drawings, even though the colored one has its sky
            // crayoned in (150, 200, 240).
            CanvasHarness.AssertNear(new Color32(255, 255, 255, 255), CanvasHarness.Paint(sky), "the sky beside the filled house", 10);
            OwnPuzzleTests.Shot(d, "own-page-filled-" + kind.Replace(' ', '-'));

            // Done keeps the drawing and its thumbnail under the page's own name, like a shipped page's.
            Assert.True(CanvasHarness.DoneThenHome(d));
            // These files are looked for only after Done, and their names join the category and
            // the page's name with underscores.
            Assert.True(File.Exists(Path.Combine(StaticInfo.ThumbnailFolder, OwnPages.CategoryName + "_" + name + "_thumbnail.png")));
            // with the record the replay paints it again from
            Assert.True(File.Exists(Path.Combine(StaticInfo.DrawingHistoryFolder, OwnPages.CategoryName + "_" + name + "_myDrawing.replay")));
        });
    }
}
