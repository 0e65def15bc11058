/*
 * Drives the home scene's picture list in a hosted app, from filling and switching categories to
 * opening a picture, surviving an unusable category list and keeping frames short. Files the list
 * must find while it starts are planted in beforeBoot; the test then acts through the GameDriver
 * inside Run and reads the outcome from ImageLoader, StaticInfo, the log or the screen. Tiles and
 * Loaded are the common way to look at a category, and CatalogueBudgetTests uses them too. Only
 * the first category is filled at the start, so tests tap a tab and wait for Loaded before using
 * another one's tiles.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Home;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.Home;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel. These tests need that, because
/// ImageLoader.instance, StaticInfo and Log are reached through statics.
/// </summary>
[Collection("App")]
public sealed class CatalogueTests
{
    /// <summary>
    /// Looked up at each use instead of being kept, so after the home scene is loaded again the
    /// tests ask the current instance.
    /// </summary>
    private static ImageLoader Loader => ImageLoader.instance!;

    /// <summary>
    /// Inactive tiles are included because a category that is not on screen has its container
    /// switched off. Promotion tiles are in the list as well, so Tiles(c)[i] matches images[i] only
    /// as long as no promotion comes before it.
    /// </summary>
    internal static List<ImageItem> Tiles(int category) =>
        Loader.Containers[category].GetComponentsInChildren<ImageItem>(includeInactive: true);

    /// <summary>
    /// Needs a texture that is present and not released, and a spinner that exists and is off. A
    /// null on either side counts as not loaded.
    /// </summary>
    internal static bool Loaded(ImageItem t) => t.ShownTexture is { IsReleased: false } && t.loadingIndicator is { ActiveSelf: false };

    /// <summary>
    /// Must be called with the home page up. The tabs and tiles sit on a page that starts inactive,
    /// so they cannot be tapped before this.
    /// </summary>
    private static void OpenList(GameDriver d)
    {
        d.Tap("Coloring Button");
        d.Step(20);
        Assert.True(d.Find("Image List Page")!.ActiveSelf);
    }

    [Fact]
    public void Home_opens_on_the_home_page_once_the_first_category_is_filled()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Assert.True(Loader.IsReady);
            Assert.True(d.Find("Home Page")!.ActiveSelf);
            Assert.False(d.Find("Image List Page")!.ActiveSelf);
            Assert.Equal(Loader.categories.Count, Loader.Containers.Count);
            Assert.All(Tiles(0), t => Assert.True(Loaded(t), t.Name + " not loaded"));
            // The second category's tiles already exist at this point, but without textures: tiles
            // are made for it before its pictures are loaded.
            Assert.All(Tiles(1), t => Assert.False(Loaded(t)));
            Assert.Equal(new[] { 0 }, Loader.loadedCategories);
            Assert.Equal("Image_" + Loader.categories[0].images[0].name, Tiles(0)[0].Name);
        });
    }

    [Fact]
    public void A_tab_shows_its_category_and_loads_it_once()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenList(d);
            d.Tap(Loader.Tabs[2].SceneObject);
            Assert.True(d.WaitUntil(() => Tiles(2).All(Loaded)));
            Assert.True(Loader.Containers[2].ActiveSelf);
            Assert.False(Loader.Containers[0].ActiveSelf);
            Assert.Equal(2, StaticInfo.CategoryIndex);
            Assert.True(Log.Contains("ImageLoader: Switched to category: " + Loader.categories[2].categoryName));
            // Kept to compare with the second visit: equal textures in the same order show that
            // the category was shown again without a new load.
            var shown = Tiles(2).Select(t => t.ShownTexture).ToList();

            d.Tap(Loader.Tabs[0].SceneObject);
            d.Step(5);
            // Back to a category loaded before: it is only shown again, and the index stays on the last one loaded.
            Assert.Equal(2, StaticInfo.CategoryIndex);
            d.Tap(Loader.Tabs[2].SceneObject);
            d.Step(5);
            Assert.Equal(shown, Tiles(2).Select(t => t.ShownTexture).ToList());
            // Sorted first, so the check does not rest on the order in which the loader keeps the
            // indexes.
            Assert.Equal(new[] { 0, 2 }, Loader.loadedCategories.OrderBy(i => i));
        });
    }

    [Fact]
    public void Promotion_tiles_take_the_games_in_turn_across_categories()
    {
        // The games have to be installed before boot, since the tiles, promotions included, are
        // already made when the test body starts.
        using var app = AppHost.StartAtHome(beforeBoot: g => StubGames.Install(g, "com.maker.a", "com.maker.b"));
        app.Run(d =>
        {
            string[] Names(int c) => Loader.Containers[c].Children.Select(o => o.Name).ToArray();
            var first = Names(0);
            var pictures = Loader.categories[0].images.Count;
            // Index 6 means that six pictures, 0 to 5, come before the first promotion.
            Assert.Equal("CrossPromo_com.maker.a", first[6]);
            Assert.StartsWith("Image_", first[5]);
            Assert.StartsWith("Image_", first[7]);
            var promosInFirst = first.Count(n => n.StartsWith("CrossPromo_"));
            Assert.Equal(pictures >= 12 ? 2 : 1, promosInFirst);
            // The rotation runs on into the next category.
            var expectedNext = promosInFirst % 2 == 1 ? "com.maker.b" : "com.maker.a";
            // With two promotions in the first category, a and b are both used and 2 % 2 = 0 gives
            // a again. With only one, a is used and b comes next.
            Assert.Equal("CrossPromo_" + expectedNext, Names(1)[6]);

            var promo = Tiles(0).First(t => t.isCrossPromo);
            Assert.True(promo.crossPromoAdIndicator!.ActiveSelf);
            Assert.True(Loaded(promo));
        });
    }

    [Fact]
    public void Without_games_the_categories_hold_pictures_only()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Looks at the containers' direct children and not at Tiles, so a child that is no
            // ImageItem would be noticed too.
            for (var c = 0; c < Loader.Containers.Count; c++)
                Assert.All(Loader.Containers[c].Children, o => Assert.StartsWith("Image_", o.Name));
        });
    }

    [Fact]
    public void A_saved_thumbnail_replaces_the_line_art_and_a_broken_one_falls_back()
    {
        using var app = AppHost.Start(beforeBoot: _ =>
        {
            var folder = StaticInfo.ThumbnailFolder;
            // The catalogue is read separately here because the loader does not exist before boot,
            // and the file names need its category and picture names.
            var data = CatalogueData.Load(new Engine.Storage.ResourceStore());
            var cat = data.categories[0];
            // A red thumbnail for the first picture, an empty file for the second, garbage for the third.
            var red = Enumerable.Repeat(new byte[] { 230, 30, 30, 255 }, 300 * 300).SelectMany(b => b).ToArray();
            // The name, category_picture_thumbnail.png, ties a file to its tile. The files must be
            // in place before boot, when the first category is filled.
            File.WriteAllBytes(Path.Combine(folder, $"{cat.categoryName}_{cat.images[0].name}_thumbnail.png"), ImageCodec.EncodePng(300, 300, red));
            File.WriteAllBytes(Path.Combine(folder, $"{cat.categoryName}_{cat.images[1].name}_thumbnail.png"), Array.Empty<byte>());
            File.WriteAllBytes(Path.Combine(folder, $"{cat.categoryName}_{cat.images[2].name}_thumbnail.png"), new byte[] { 1, 2, 3, 4, 5 });
        });
        app.Run(d =>
        {
            Assert.True(AppHost.HomeIsUp(d));
            var tiles = Tiles(0);
            var thumb = tiles[0].ShownTexture!;
            Assert.Equal(300, thumb.Width);
            var px = thumb.GetPixel(150, 150);
            // GetPixel gives channels from 0 to 1: the planted 230 becomes about 0.90 and the 30
            // about 0.12, so both limits leave a little room.
            Assert.True(px.R > 0.85f && px.G < 0.2f, $"thumbnail pixel {px}");
            Assert.True(Log.Contains("ImageLoader: Saved drawing file is empty: "));
            Assert.True(Log.Contains("ImageLoader: Failed to load image data from: "));
            // Both broken ones show the shipped line art instead.
            Assert.Same(d.Game.Textures.Load("Images/" + Loader.categories[0].categoryName + "/" + Loader.categories[0].images[1].name, maxSide: ImageLoader.TileTextureSize).Texture, tiles[1].ShownTexture);
            Assert.NotNull(tiles[2].ShownTexture);

            // The tile owns the decoded thumbnail and lets it go with the scene.
            var before = GpuObjects.Textures;
            // Worked example: with 100 textures before, 108 after and 10 more in the shared store,
            // 108 - 10 = 98 is below 100, so textures outside the store were released.
            var shared = d.Game.Textures.Count;
            SceneLoaderManager.instance!.LoadScene("Memory Game", false, SceneLoaderManager.PopUpType.None);
            Assert.True(d.WaitForScene("Memory Game", 200));
            Assert.True(thumb.IsReleased);
            // Less what the next scene loaded into the shared store (its card faces).
            Assert.True(GpuObjects.Textures - (d.Game.Textures.Count - shared) < before);
        });
    }

    [Fact]
    public void A_picture_tile_opens_its_picture_and_coming_back_opens_the_list_on_that_category()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenList(d);
            // Another category loaded last: the way back still follows the picture.
            d.Tap(Loader.Tabs[1].SceneObject);
            Assert.True(d.WaitUntil(() => Tiles(1).All(Loaded)));
            d.Tap(Loader.Tabs[2].SceneObject);
            Assert.True(d.WaitUntil(() => Tiles(2).All(Loaded)));
            d.Tap(Loader.Tabs[1].SceneObject);
            Assert.True(d.WaitUntil(() => Tiles(1).All(Loaded)));
            // Category 2 was loaded last and category 1 was only shown again, so the last-loaded
            // index points at 2 while this picture belongs to 1. Returning by that index would
            // open the wrong tab.
            var tile = Tiles(1)[0];
            d.Tap(tile.SceneObject.Find("Card")!);
            Assert.Equal(Loader.categories[1].categoryName, StaticInfo.CategoryName);
            Assert.Equal(Loader.categories[1].images[0].name, StaticInfo.FileName);
            Assert.Equal("OnClickImage", SoundEffectManager.Instance!.audioSource.History.Last());
            Assert.True(AppHost.SceneIsUp(d, "Game Play"));

            // What the canvas leaves behind for the list: a thumbnail of the picture (red here).
            var red = Enumerable.Repeat(new byte[] { 230, 30, 30, 255 }, 300 * 300).SelectMany(b => b).ToArray();
            // Written before going home, so that the list finds it when it fills its tiles again.
            // ThumbnailFileName has no extension, hence the one added here.
            File.WriteAllBytes(StaticInfo.ThumbnailFileName + ".png", ImageCodec.EncodePng(300, 300, red));
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            Assert.True(d.Find("Image List Page")!.ActiveSelf);
            Assert.False(d.Find("Home Page")!.ActiveSelf);
            Assert.True(Loader.Containers[1].ActiveSelf);
            Assert.False(Loader.Containers[2].ActiveSelf);
            Assert.True(Loader.Tabs[1].Toggle!.IsOn);
            Assert.Equal("", StaticInfo.CategoryName);
            Assert.True(d.WaitUntil(() => Loaded(Tiles(1)[0])));
            d.Step(30);
            // The color is read from the screen at the card's centre, which shows that the new
            // thumbnail is drawn and not merely assigned to the tile.
            var at = d.CenterOf(Tiles(1)[0].SceneObject.Find("Card")!);
            var px = d.ScreenPixel((int)at.X, (int)at.Y);
            Assert.True(px.R > 200 && px.G < 60 && px.B < 60, $"the tile on screen shows {px}, not the new thumbnail");
        });
    }

    /// <summary>The shipped assets, linked file by file, with the category list replaced (null: missing).</summary>
    private static string AssetsWithCategoryList(string root, string? json)
    {
        // Data must be a real folder with its entries linked one by one. If the folder itself were
        // a link, writing categories.json would change the shipped assets.
        var assets = Path.Combine(root, "assets");
        var real = Engine.Storage.AppPaths.AssetsFolder;
        foreach (var entry in Directory.GetFileSystemEntries(real))
            if (Path.GetFileName(entry) != "Data") LinkInto(assets, entry);
        foreach (var entry in Directory.GetFileSystemEntries(Path.Combine(real, "Data")))
            if (!Path.GetFileName(entry).StartsWith("categories.", StringComparison.Ordinal)) LinkInto(Path.Combine(assets, "Data"), entry);
        // A null list writes nothing, which gives the missing-file case. The Data folder exists by
        // now only because LinkInto made it for the other entries.
        if (json != null) File.WriteAllText(Path.Combine(assets, "Data", "categories.json"), json);
        return assets;

        static void LinkInto(string folder, string entry)
        {
            Directory.CreateDirectory(folder);
            var link = Path.Combine(folder, Path.GetFileName(entry));
            // Folders and files need different calls, as some platforms tell the two kinds of link
            // apart.
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
    }

    /// <summary>
    /// The cases fail at successive stages: no file, text that does not parse, a list without
    /// categories, and a category from which nothing can be made. Each has its own log text, but
    /// all must end with the same message and way home.
    /// </summary>
    [Theory]
    [InlineData(null, "could not be read")]
    [InlineData("{ this is not json", "is not valid")]
    [InlineData("{\"categoriesFolderName\": \"Images\", \"categories\": []}", "No categories defined")]
    [InlineData("{\"categories\": [{\"categoryName\": \"\"}]}", "no category of the list could be made")]
    public void Without_a_usable_category_list_the_loading_panel_goes_and_a_message_leads_home(string? list, string logged)
    {
        // The root is chosen here and not left to the host, because the replaced assets must be
        // built under it before the app starts.
        var root = Path.Combine(Path.GetTempPath(), "crayonbox-test-" + Guid.NewGuid().ToString("N")[..10]);
        var assets = AssetsWithCategoryList(root, list);
        var app = AppHost.Start(root, beforeBoot: g =>
        {
            // Swapped before boot, so the loader reads its category list from the linked assets
            // with the replaced file.
            g.Resources = new Engine.Storage.ResourceStore(assets);
            // Creates the preferences only if they are not set yet, since the next line writes to
            // them.
            g.Prefs ??= new Engine.Storage.Preferences(Path.Combine(Engine.Storage.FileIo.EnsureFolder(Engine.Storage.AppPaths.ConfigFolder), Engine.Storage.Preferences.DefaultFileName));
            g.Prefs.SetInt(HomeManager.ForParentKey, 1);
        });
        using (app)
        app.Run(d =>
        {
            Assert.True(AppHost.HomeIsUp(d), "the loading panel stayed up");
            Assert.True(Log.Contains(logged), "the log does not say what failed");
            Assert.True(Log.Contains("ImageLoader: no pictures to show: ", LogLevel.Error));
            Assert.True(d.Find("Home Page")!.ActiveSelf);

            OpenList(d);
            d.Step(30);
            var message = d.Require("Empty Message");
            var text = message.Find("Text")!.GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // Captures just the text's rectangle: dark pixels there are the letters and pure white
            // ones the card, so an active but undrawn message fails.
            var words = d.CaptureScreen(new RectInt((int)text.X, (int)text.Y, (int)text.Width, (int)text.Height));
            Assert.True(words.Count(p => p.R < 120 && p.G < 120 && p.B < 120) > 200, "no words on the message");
            Assert.True(words.Count(p => p is { R: 255, G: 255, B: 255 }) > words.Length / 2, "the message has no white card behind it");
            d.Tap(message.Find("Go Home Button")!);
            Assert.True(d.Find("Home Page")!.ActiveSelf);
            Assert.False(d.Find("Image List Page")!.ActiveSelf);
        });
        // Comes after the using block, once the app is disposed. A failed assertion leaves the
        // method earlier, so the files then stay on disk.
        app.DeleteFiles();
    }

    [Fact]
    public void A_strip_of_tabs_wider_than_the_window_shows_arrows_and_scrolls_with_the_wheel()
    {
        // The window must be too narrow for all the tabs. The check on the last tab's right edge
        // below makes sure of that, as the arrows would otherwise have nothing to show.
        using var app = AppHost.StartAtHome(width: 1280, height: 800);
        app.Run(d =>
        {
            OpenList(d);
            var teal = Crayonbox.Ui.Theme.Teal.ToColor32();
            bool Teal(Color32 p) => Math.Abs(p.R - teal.R) < 12 && Math.Abs(p.G - teal.G) < 12 && Math.Abs(p.B - teal.B) < 12;
            // On the round button's body beside its white glyph; the left arrow mirrors the right one.
            var right = d.Require("Tabs Right Arrow").GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
            // On a button 100 px wide this is 36 px left of its centre, still inside the 50 px
            // radius.
            var rightAt = right.Center - new System.Numerics.Vector2(right.Width * 0.36f, 0);
            // Worked out by mirroring: in a window 1280 px wide, a point at x = 1200 gives x = 80
            // on the left.
            var leftAt = new System.Numerics.Vector2(d.Game.Screen.Width - rightAt.X, rightAt.Y);
            Color32 ArrowBody(string name)
            {
                var at = name.Contains("Left") ? leftAt : rightAt;
                return d.ScreenPixel((int)at.X, (int)at.Y);
            }
            // The transform is kept, not its bounds, so each later read of ScreenBounds gives the
            // tab's place after scrolling.
            var last = Loader.Tabs[^1].SceneObject.GetComponent<Engine.Ui.RectTransform>()!;
            var strip = Loader.tabScrollRect!.Viewport!;
            Color32 LastTabEdge() => d.ScreenPixel((int)(last.ScreenBounds.X + last.ScreenBounds.Width / 2), (int)last.ScreenBounds.Y + 5);

            Assert.True(last.ScreenBounds.XMax > strip.ScreenBounds.XMax, "the last tab fits; this window does not show the case");
            Assert.True(Teal(ArrowBody("Tabs Right Arrow")), "no arrow says there are more tabs to the right");
            Assert.False(Teal(ArrowBody("Tabs Left Arrow")), "an arrow points left at the first tab");

            d.Wheel(-6, strip.ScreenBounds.Center);
            d.StepSeconds(0.3f);
            // Half a pixel is allowed for rounding at the end of the scroll.
            Assert.True(last.ScreenBounds.XMax <= strip.ScreenBounds.XMax + 0.5f, "the wheel did not bring the last tab in");
            Assert.Equal(new Color32(255, 255, 255, 255), LastTabEdge());
            Assert.True(Teal(ArrowBody("Tabs Left Arrow")));
            Assert.False(Teal(ArrowBody("Tabs Right Arrow")));

            // Two taps must be enough to get back to the start. The time stepped after each one
            // lets the scroll move before the next tap or check.
            d.Tap("Tabs Left Arrow");
            d.StepSeconds(0.4f);
            d.Tap("Tabs Left Arrow");
            d.StepSeconds(0.4f);
            Assert.Equal(0, Loader.tabScrollRect.NormalizedPosition.X, 3);
            Assert.False(d.Find("Tabs Left Arrow")!.ActiveSelf);
            Assert.True(d.Find("Tabs Right Arrow")!.ActiveSelf);
        });
    }

    [Fact]
    public void Switching_category_never_holds_a_frame_long()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            OpenList(d);
            var worst = 0.0;
            for (var c = 1; c < Loader.Tabs.Count; c++)
            {
                d.Tap(Loader.Tabs[c].SceneObject);
                var cat = c;
                // The condition does two jobs: whenever it is asked it first records the last
                // frame's time, then says whether the category is full. The worst value therefore
                // runs across all the switches.
                d.WaitUntil(() =>
                {
                    // The main thread's own processor time: a loaded machine that takes the core away
                    // mid-frame stretches the wall clock, not this; a collection left by earlier tests
                    // in the process is not the switch's work.
                    var f = d.Game.LastFrame;
                    // A frame with 30 ms of processor time, 12 of them in collection, counts as
                    // 18. Where thread time is not available the plain update time is used,
                    // collection included.
                    worst = Math.Max(worst, ThreadCpu.Available ? f.UpdateCpuMs - f.UpdateGcMs : f.UpdateMs);
                    return Tiles(cat).All(Loaded);
                });
            }
            // Decoding one 1024 px picture on the main thread costs a frame 50-80 ms here; off it, a
            // frame uploads a few small textures (11-14 ms at worst on an idle machine).
            Assert.True(worst < 40, $"worst frame of logic {worst:0.0} ms");
        });
    }

    [Fact]
    public void A_missing_picture_leaves_its_tile_loading_and_the_rest_untouched()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var tile = Tiles(0)[0];
            var neighbour = Tiles(0)[1].ShownTexture;
            // This adds an extra tile to the first category's container, so the real tiles to
            // compare with are picked before it.
            var spare = Loader.CreateImageItem(Loader.Containers[0], new ImageData("NoSuchPicture"), Loader.categories[0].categoryName)!;
            // The load is started by hand because the first category was filled at the start and
            // would not pick up the added tile. The task must still finish when the picture does
            // not exist.
            var task = d.Game.Tasks.Start(Loader.LoadTextureForImage(spare, new ImageData("NoSuchPicture"), Loader.categories[0].categoryName));
            Assert.True(d.WaitUntil(() => task.IsDone));

            Assert.True(Log.Contains("ImageLoader: Failed to load texture at path: Images/" + Loader.categories[0].categoryName + "/NoSuchPicture", LogLevel.Error));
            Assert.True(Log.Contains("ImageItem: Could not load texture: NoSuchPicture", LogLevel.Error));
            Assert.True(spare.loadingIndicator!.ActiveSelf);
            Assert.Null(spare.ShownTexture);
            Assert.True(Loaded(tile));
            Assert.Same(neighbour, Tiles(0)[1].ShownTexture);
        });
    }
}
