using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Tests.Home.CatalogueTests;

namespace Crayonbox.Tests.Home;

/// <summary>
/// Browsing the picture list through every category keeps the tiles' textures within their budget,
/// while the category on screen always shows its pictures and one shown earlier shows them again.
/// </summary>
[Collection("App")]
public sealed class CatalogueBudgetTests
{
    private static ImageLoader Loader => ImageLoader.instance!;

    // A thumbnail color for the first picture of each category, so the screen tells which picture a tile shows.
    private static Color32 Mark(int category) => new((byte)(200 + 10 * (category % 5)), 30, (byte)(40 * (category % 6)));

    private static Color32[] Shot(GameDriver d, SceneObject tileCard)
    {
        var b = tileCard.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
        return d.CaptureScreen(new RectInt((int)b.X + 20, (int)b.Y + 20, (int)b.Width - 40, (int)b.Height - 40));
    }

    /// <summary>The first tile shows its category's thumbnail and the next three their line art, on screen.</summary>
    private static void AssertPicturesOnScreen(GameDriver d, int category)
    {
        var tiles = Tiles(category);
        var first = Shot(d, tiles[0].SceneObject.Find("Card")!);
        var mark = Mark(category);
        var marked = first.Count(p => Math.Abs(p.R - mark.R) < 12 && Math.Abs(p.G - mark.G) < 12 && Math.Abs(p.B - mark.B) < 12);
        Assert.True(marked > first.Length / 2, $"category {category}: the first tile shows its thumbnail on {marked} of {first.Length} pixels");
        for (var i = 1; i < 4; i++)
        {
            var px = Shot(d, tiles[i].SceneObject.Find("Card")!);
            // Line art: dark outlines on white; a tile still waiting shows only the card and its light spinner.
            var dark = px.Count(p => p.R + p.G + p.B < 200);
            Assert.True(dark > px.Length / 200, $"category {category}, tile {i}: {dark} dark pixels of {px.Length}, no line art on screen");
        }
    }

    [Fact]
    public void Browsing_every_category_keeps_the_tiles_within_their_budget_and_each_shown_category_shows_its_pictures()
    {
        using var app = AppHost.StartAtHome(beforeBoot: _ =>
        {
            var data = CatalogueData.Load(new Engine.Storage.ResourceStore());
            for (var c = 0; c < data.categories.Count; c++)
            {
                var cat = data.categories[c];
                var m = Mark(c);
                var px = Enumerable.Repeat(new[] { m.R, m.G, m.B, (byte)255 }, 300 * 300).SelectMany(b => b).ToArray();
                File.WriteAllBytes(Path.Combine(StaticInfo.ThumbnailFolder, $"{cat.categoryName}_{cat.images[0].name}_thumbnail.png"), ImageCodec.EncodePng(300, 300, px));
            }
        });
        app.Run(d =>
        {
            d.Tap("Coloring Button");
            d.Step(20);
            Assert.True(d.WaitUntil(() => Tiles(0).All(Loaded)));
            d.Step(20);
            AssertPicturesOnScreen(d, 0);
            var (bytes, stored) = (GpuObjects.TextureBytes, d.Game.Textures.Count);
            var oneCategory = Loader.CategoryTextureBytes(0);
            Assert.InRange(oneCategory, 1L << 20, ImageLoader.TileBudgetBytes);

            var count = Loader.Tabs.Count;
            Assert.True(count >= 4, "the list needs more categories than the budget holds");
            for (var c = 1; c < count; c++)
            {
                var cat = c;
                d.Tap(Loader.Tabs[c].SceneObject);
                Assert.True(d.WaitUntil(() => Tiles(cat).All(Loaded)), $"category {c} did not fill");
                d.Step(20);
                AssertPicturesOnScreen(d, c);
                var others = Enumerable.Range(0, count).Where(o => o != cat).Sum(Loader.CategoryTextureBytes);
                Assert.True(others <= ImageLoader.TileBudgetBytes,
                    $"after category {c}: the categories not on screen hold {others / 1048576.0:0.0} MB");
                // All the textures made since the first category: this one's, and the kept others' within the budget.
                var grown = GpuObjects.TextureBytes - bytes;
                Assert.True(grown <= ImageLoader.TileBudgetBytes + (1L << 20),
                    $"after category {c}: {grown / 1048576.0:0.0} MB more in textures, {d.Game.Textures.Count - stored} more stored");
            }

            // Back through the tabs (each next to the last, so it is in view): the ones kept show again at
            // once, the ones that gave their pictures back get them again.
            Assert.DoesNotContain(0, Loader.loadedCategories);
            for (var c = count - 2; c >= 0; c--)
            {
                var cat = c;
                d.Tap(Loader.Tabs[c].SceneObject);
                Assert.True(d.WaitUntil(() => Loader.ShownCategory == cat && Tiles(cat).All(Loaded)),
                    $"category {c} did not show again: shown {Loader.ShownCategory}, {Tiles(cat).Count(Loaded)} of {Tiles(cat).Count} loaded");
                d.Step(20);
                AssertPicturesOnScreen(d, c);
            }

            // Leaving the list takes the others' tiles with it: only the one on screen stays for the way back.
            var categories = Loader.categories;
            SceneLoaderManager.instance!.LoadScene("Memory Game", false, SceneLoaderManager.PopUpType.None);
            Assert.True(d.WaitForScene("Memory Game", 200));
            var kept = categories.Select(c => c.images.Count(i =>
                d.Game.Textures.Contains("Images/" + c.categoryName + "/" + i.name, maxSide: ImageLoader.TileTextureSize))).ToArray();
            Assert.Equal(new[] { categories[0].images.Count }.Concat(Enumerable.Repeat(0, count - 1)), kept);
        });
    }
}
