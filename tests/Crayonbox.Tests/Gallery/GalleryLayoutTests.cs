using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Gallery;

/// <summary>
/// The wall, a work and the slideshow at the small, the usual and the large window and a tall one:
/// the wall has room for rows of big tiles under its bar, a work is not covered by its arrows or the
/// grown-ups' buttons. With CRAYONBOX_SHOTS set it keeps screenshots of each for a person to look at.
/// </summary>
[Collection("App")]
public sealed class GalleryLayoutTests
{
    private static Rect Bounds(GameDriver d, string name) => d.Require(name).GetComponent<RectTransform>()!.ScreenBounds;

    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(800, 600, 3)]
    [InlineData(800, 600, 60)]
    [InlineData(1280, 800, 3)]
    [InlineData(1280, 800, 60)]
    [InlineData(1920, 1080, 60)]
    [InlineData(600, 900, 60)]
    public void The_wall_and_a_work_fit_the_window(int width, int height, int count)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        GalleryFixture.Many(app.Root, count);
        app.Run(d =>
        {
            var m = GalleryFixture.Open(d);
            var shown = m.Tiles.Where(t => t.Index >= 0).Select(t => t.Object.GetComponent<RectTransform>()!.ScreenBounds).ToList();
            var bar = new[] { Bounds(d, "Home Button"), Bounds(d, "Title"), Bounds(d, "Slideshow Button") };
            var wall = Bounds(d, "Wall");
            // A tile a child can hit easily: at least a sixth of the window's shorter side.
            Assert.All(shown, t => Assert.True(t.Width >= Math.Min(width, height) / 6f, $"a tile is only {t.Width} px wide"));
            Assert.All(shown.Where(t => t.YMax <= wall.YMax + 0.5f && t.Y >= wall.Y - 0.5f), t => Assert.True(t.X >= 0 && t.XMax <= width, $"a tile at {t} leaves the window"));
            Assert.All(bar, b => Assert.False(Overlap(b, wall), $"the bar's {b} reaches into the wall {wall}"));
            Assert.False(Overlap(bar[1], bar[0]) || Overlap(bar[1], bar[2]), "the title runs into the bar's buttons");
            if (count > 10) Assert.True(shown.Select(t => t.Y).Distinct().Count() >= 2, "fewer than two rows on the wall");
            // Newest first, left to right.
            Assert.Equal(shown.Count, m.Tiles.Count(t => t.Index >= 0));
            var first = m.TileFor(0)!.Object.GetComponent<RectTransform>()!.ScreenBounds;
            Assert.True(shown.All(t => t.YMax <= first.YMax + 0.5f && (t.X >= first.X - 0.5f || t.YMax < first.YMax - 0.5f)), "the newest work is not first on the wall");
            Shots.Save(d, $"gallery-wall-{count}");

            d.Tap(m.TileFor(0)!.Object);
            Assert.True(d.WaitUntil(() => d.Require("Work Picture").GetComponent<RawImage>()!.Texture != null));
            d.Step(3);
            var picture = Bounds(d, "Work Picture");
            foreach (var button in new[] { "Next Work Button", "Close Viewer Button", "Print Work Button", "Delete Work Button" })
                Assert.False(Overlap(Bounds(d, button), picture), $"{button} lies over the work");
            Shots.Save(d, "gallery-work");
            d.Tap("Print Work Button");
            d.StepSeconds(0.6f);
            Assert.True(SceneLoaderManager.instance!.parentGate!.IsShown);
            Shots.Save(d, "gallery-gate");
            ParentGates.Pass(d);
            var print = SceneLoaderManager.instance!.printPanel!;
            Assert.True(d.WaitUntil(() => print.IsShown && !print.IsBusy), "the print card did not answer");
            print.Close();
            d.Step(3);
            d.Tap("Close Viewer Button");
            d.Tap("Slideshow Button");
            Assert.True(d.WaitUntil(() => m.SlidesShown == 1));
            d.StepSeconds(1f);
            var c = GalleryFixture.Colors[0];
            Assert.True(ScreenPixels.Near(d.ScreenPixel(width / 2, height / 2), c, 20), "the slideshow does not show the newest work in the middle of the window");
            Shots.Save(d, "gallery-slideshow-still");
        });
    }
}
