/*
 * Drives the running app through named walks and judges the labels on every screen a walk stops
 * at. A walk is a static method that taps its way through one part of the app and calls back with
 * a screen name at each stop; both theories run the same walks and differ in what their callback
 * collects. One starts in the pseudo-language and gathers words that bypass the catalog, the other
 * starts in real languages and window sizes and gathers words that overflow. Findings are asserted
 * only after the walk, so one run reports them together. Stops depend on order, each beginning
 * from the state the last one left.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Text;
using Crayonbox.Engine.Ui;
using Crayonbox.Finishing;
using Crayonbox.MemoryGame;
using Crayonbox.Shell;
using Crayonbox.Tests.ColorByNumber;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.Finishing;
using Crayonbox.Tests.Gallery;
using Crayonbox.Tests.MemoryGame;
using Crayonbox.Tests.TestSupport;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Every scene opened through the app, with each panel and card a child or a grown-up can reach:
/// under the pseudo-language no word bypasses the catalog, and in every shipped language every word fits its box.
/// </summary>
[Collection("App")]
public sealed class EveryScreenWordsTests
{
    /// <summary>Walks one scene; <c>look</c> is called at each screen worth reading, with its name.</summary>
    private delegate void Walk(GameDriver d, Action<string> look);

    /// <summary>
    /// Both theories take their cases from these keys, so an entry added here is run by both. The
    /// cases carry the key rather than the delegate, and the test looks the walk up again.
    /// </summary>
    private static readonly Dictionary<string, Walk> Walks = new()
    {
        ["coloring"] = Coloring,
        ["color-by-number"] = ColorByNumber,
        ["memory"] = Memory,
        ["fireworks"] = Fireworks,
        ["home-panels"] = HomePanels,
        ["gallery"] = Gallery,
    };

    public static TheoryData<string> WalkNames => new(Walks.Keys);

    public static TheoryData<string, string, int, int> WalksInLanguages()
    {
        // The filter below tests the height, so 800 picks out the 1280 by 800 window, not the 800
        // by 600 one. For each walk "de" gets three cases, and a language outside the five named
        // gets two. English is left out.
        var data = new TheoryData<string, string, int, int>();
        // Every language in the smallest window and the largest common one; the middle one, the size
        // the screenshots are looked at, where the words run longest or the script is not Latin.
        foreach (var walk in Walks.Keys)
            foreach (var lang in LanguageSetting.Available.Where(l => l != Words.English))
                foreach (var (w, h) in new[] { (800, 600), (1280, 800), (1920, 1080) })
                    if (h != 800 || lang is "de" or "fr" or "ru" or "vi" or "zh_CN")
                        data.Add(walk, lang, w, h);
        return data;
    }

    private static AppHost Start(CbnFixture.Store store, string lang, int width = 1280, int height = 800) =>
        AppHost.StartAtHome(width: width, height: height, beforeBoot: g =>
        {
            // The app reads its resources from the store's folder, so the store has to outlive the
            // app.
            g.Resources = new ResourceStore(store.Root);
            // Preferences that are already there are kept; only missing ones are created, from the
            // default file in the config folder.
            g.Prefs ??= new Preferences(Path.Combine(AppPaths.ConfigFolder, Preferences.DefaultFileName));
            g.Prefs.SetString(LanguageSetting.PrefKey, lang);
        });

    /// <summary>Two small puzzles beside the shipped art: one to play, one painted all over already.</summary>
    private static CbnFixture.Store Puzzles()
    {
        var store = new CbnFixture.Store();
        store.AddCross("cross");
        // The empty list leaves nothing to paint, so opening this puzzle brings the walk to the
        // completed screen without playing.
        store.Add("empty", CbnFixture.Json([], CbnFixture.CrossPalette), CbnFixture.CrossArt());
        return store;
    }

    [Theory]
    [MemberData(nameof(WalkNames))]
    public void No_word_on_any_screen_bypasses_the_catalog(string walk)
    {
        // Declared before the app because usings are disposed in reverse: the app stops first,
        // then its resource folder goes.
        using var store = Puzzles();
        using var app = Start(store, Words.Pseudo);
        app.Run(d =>
        {
            // Each bare label once, with the first screen it was met on.
            var bare = new SortedDictionary<string, string>();
            var looks = 0;
            Walks[walk](d, screen =>
            {
                // Frames must pass after the walk's last action before the labels are read, or
                // words it has just set could be missed.
                d.Step(2);
                looks++;
                foreach (var b in ScreenWords.Bare(d, ScreenWords.AllLabels(d), NotWords)) bare.TryAdd(b, screen);
            });
            // A walk that never called back would leave the list empty and pass without having
            // read anything.
            Assert.True(looks > 0);
            Assert.True(bare.Count == 0, "words that bypass the catalog:\n" + string.Join("\n", bare.Select(b => b.Value + ": " + b.Key)));
        });
    }

    [Theory]
    [MemberData(nameof(WalksInLanguages))]
    public void Every_screens_words_fit_their_boxes(string walk, string lang, int width, int height)
    {
        using var store = Puzzles();
        using var app = Start(store, lang, width, height);
        app.Run(d =>
        {
            var cut = new List<string>();
            Walks[walk](d, screen =>
            {
                // Boxes are measured here and a shot is taken, so panels get more time to come to
                // rest than the two frames of the catalog test.
                d.StepSeconds(0.6f);
                cut.AddRange(ScreenWords.Overflowing(d).Select(c => screen + ": " + c));
                Shots.Save(d, $"{screen}-{lang}");
            });
            Assert.True(cut.Count == 0, string.Join("\n", cut));
        });
    }

    // A picture's or a folder's own name (on the grown-up's disk) is not the app's words.
    private static bool NotWords(Label label)
    {
        if (ScreenWords.Ancestors(label.SceneObject).Any(o => o.Name.StartsWith("Browser Tile", StringComparison.Ordinal))) return true;
        var browser = ScreenWords.Ancestors(label.SceneObject).Select(o => o.GetComponent<PictureBrowser>()).FirstOrDefault(b => b != null);
        // The title is excused only while it shows the folder's own name. For a folder ending in
        // "pics" the title "pics" is passed over, but any other text in that label is still
        // checked.
        return browser is { Folder: { } folder } && label == browser.folderTitle && label.Text == Path.GetFileName(folder);
    }

    private static void Coloring(GameDriver d, Action<string> look)
    {
        CanvasHarness.Open(d);
        look("canvas");
        var page = FinishingHarness.OpenDecoration(d);
        look("stickers");
        // The sign a child meets after the last sticker the page takes.
        page.stickersFullSign!.SceneObject.SetActive(true);
        // The sign is shown by hand instead of filling the page with stickers, so its opacity is
        // set along with its active state. It is hidden again after the look to keep it off the
        // later screens.
        page.stickersFullSign.Alpha = 1;
        look("stickers-full");
        page.stickersFullSign.SceneObject.SetActive(false);
        d.Tap("Next Step Button");
        look("frames");
        d.Tap("Next Step Button");
        // The page being active is not enough: the capture has to be over too before the walk goes
        // on.
        Assert.True(d.WaitUntil(() => !page.IsCapturing && page.FinalStepPage!.ActiveSelf), "the final page did not open");
        d.StepSeconds(3f);
        look("final");
        d.Tap("Save Button");
        Assert.True(d.WaitUntil(() => page.saveStatus!.Text.Length > 0), "the save said nothing");
        look("final-saved");
        // The saved card goes away without a tap, and the walk waits for that before it reaches
        // for the next button.
        Assert.True(d.WaitUntil(() => !d.Require("Success Panel").ActiveSelf), "the saved card stayed");
        d.Tap("Share Button");
        ParentGates.Pass(d);
        Assert.True(d.WaitUntil(() => page.sharePanel!.IsShown), "the share panel did not open");
        look("share");
        d.Tap("Close Share Button");
        // Where the print button is absent or hidden the walk skips this stop, so the print card's
        // words are read only on machines that show it.
        if (d.Find("Print Button") is { ActiveInHierarchy: true })
        {
            d.Tap("Print Button");
            ParentGates.Pass(d);
            var card = SceneLoaderManager.instance!.printPanel!;
            // Waiting for the card to stop being busy means its answer is read, not the words
            // shown while it works.
            Assert.True(d.WaitUntil(() => card.IsShown && !card.IsBusy), "the print card did not answer");
            look("print");
            d.Tap("Print OK Button");
        }
        d.Tap("Save Video Button");
        d.Step(3);
        look("video");
        d.Tap("Stop Video Button");
        Assert.True(d.WaitUntil(() => page.saveStatus!.Text.Length > 0), "the stopped film said nothing");
        look("video-stopped");
    }

    private static void ColorByNumber(GameDriver d, Action<string> look)
    {
        d.Tap("Color By Number Button");
        Assert.True(AppHost.SceneIsUp(d, CBNImageScene.Name));
        look("cbn-list");
        d.Tap("Make My Own Button");
        ParentGates.Pass(d);
        look("cbn-make");
        var own = d.FindComponent<OwnPuzzlePanel>()!;
        own.Cancel();
        // The browser is opened directly, on a folder that does not exist, and the pick is ignored
        // since only its words matter.
        own.browser!.Open(_ => { }, Path.Combine(AppPaths.DataFolder, "no such folder"));
        // The folder stays null until the browser has settled on one, and NotWords needs it to
        // recognise the title.
        Assert.True(d.StepUntil(() => own.browser.Folder != null, 300));
        d.StepSeconds(0.5f);
        look("cbn-browser");
        own.browser.Close();
        var m = CbnFixture.Open(d, "cross");
        look("cbn-play");
        d.Tap("Reset Button");
        look("cbn-reset");
        d.Tap("Reset No Button");
        // Neither test puzzle is broken, so this panel is switched on by hand, and off again
        // before the next puzzle opens.
        m.brokenPicturePanel!.SetActive(true);
        look("cbn-broken");
        m.brokenPicturePanel.SetActive(false);
        CbnFixture.Open(d, "empty");
        d.StepSeconds(3f);
        look("cbn-complete");
    }

    private static void Memory(GameDriver d, Action<string> look)
    {
        d.Tap("Memory Game Button");
        Assert.True(AppHost.SceneIsUp(d, MemoryGameScene.Name));
        MemoryBoard.WaitPlayable(d);
        look("memory");
        d.Tap("Pause Toggle");
        look("memory-paused");
        d.Tap("Resume Button");
        d.StepSeconds(0.5f);
        // Matching every pair wins the level, which brings up the complete panel and its next
        // level button.
        foreach (var p in MemoryBoard.Pairs(d)) MemoryBoard.Match(d, p);
        Assert.True(d.Find("Level Complete Panel Parent")!.ActiveSelf, "the level was not won");
        look("memory-complete");
        d.Tap("Next Level Button");
        MemoryBoard.WaitPlayable(d);
        // Calling the time-out directly spares waiting for the clock; the new level must be
        // playable first.
        MemoryBoard.Manager(d).GameTimedOut();
        look("memory-time-up");
    }

    private static void Fireworks(GameDriver d, Action<string> look)
    {
        d.Tap("Fireworks Button");
        // The namespace is written in full because plain Fireworks inside this class means this
        // method.
        Assert.True(AppHost.SceneIsUp(d, Crayonbox.Fireworks.FireworksScene.Name));
        look("fireworks");
    }

    private static void HomePanels(GameDriver d, Action<string> look)
    {
        d.Tap("More Games Button");
        look("no-games");
        Crayonbox.Home.HomeManager.Instance!.ShowMoreGamesPanel(false);
        // The card that says a picture went to the album.
        SceneLoaderManager.instance!.ShowSuccessPanel();
        look("saved-card");
        Assert.True(d.WaitUntil(() => !d.Require("Success Panel").ActiveSelf), "the saved card stayed");
        // Settings and the grown-ups' accessibility choices behind it.
        d.Tap("Settings Button");
        d.StepSeconds(0.3f);
        look("settings");
        d.Tap("Accessibility Button");
        ParentGates.Pass(d);
        d.StepSeconds(0.3f);
        Assert.True(d.Require("Accessibility Panel").ActiveSelf, "the accessibility panel did not open");
        look("accessibility");
    }

    /// <summary>The wall with a picture and a film, a work full screen, and the question before it goes to the wastebasket.</summary>
    private static void Gallery(GameDriver d, Action<string> look)
    {
        // The files are put in the album before the gallery opens, so that they are there when the
        // wall is built.
        var album = d.Game.Gallery.AlbumFolder(StaticInfo.ArtworkAlbum)!;
        var saved = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        GalleryFixture.Picture(album, "Cat 2026-12-01 12.00.png", GalleryFixture.Colors[0], saved);
        // The range takes the two colors at 1 and 2. The film is dated 11:59, a minute before the
        // picture, so the two differ in age.
        GalleryFixture.Film(album, "Cat 2026-12-01 12.00 (film).png", GalleryFixture.Colors[1..3], saved.AddMinutes(-1));
        var m = GalleryFixture.Open(d);
        look("wall");
        d.Tap(m.TileFor(0)!.Object);
        Assert.True(d.WaitUntil(() => m.IsViewing), "the work did not open");
        look("work");
        d.Tap("Delete Work Button");
        // The gate comes before the question, and the walk ends with the question unanswered, so
        // the work is not deleted.
        ParentGates.Pass(d);
        Assert.True(d.WaitUntil(() => m.confirmPanel!.ActiveSelf), "the question did not come");
        look("delete-question");
    }
}
