/*
 * Tests the server's game catalogue as Home presents it: the More Games panel with a tile per
 * game, the card shown instead while offline, and the teaser slots that flip through cached
 * pictures. Most tests start with the catalogue and pictures already fetched; the offline one
 * starts with network access off and turns it on midway. Pictures are checked by comparing a pixel
 * of the served file with the same relative point on screen. The last test counts drawn frames, to
 * prove that Home rests between flips.
 */
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;

namespace Crayonbox.Tests.CrossPromo;

/// <summary>
/// Keeps these tests from running in parallel with the others in the collection, since the managers
/// are process-wide singletons.
/// </summary>
[Collection("App")]
public sealed class MoreGamesTests
{
    private static ServerGamesManager Games => ServerGamesManager.Instance!;
    private static HomeManager Home => HomeManager.Instance!;
    private static MoreGames More => Home.moreGames!;

    /// <summary>
    /// Here u and v run from 0 to 1 and are scaled to the last column and row, so 1 stays inside
    /// the picture. In one 100 pixels wide, u = 0.5 reads column 49.
    /// </summary>
    private static Color32 ServedPixel(StandInServer server, string file, float u, float v)
    {
        var picture = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(server.Content, "uploads", file)));
        return picture.GetPixel((int)(u * (picture.Width - 1)), (int)(v * (picture.Height - 1)));
    }

    /// <summary>The screen pixel at (u, v) of a view, v counted from the top as picture files count rows.</summary>
    private static Color32 SeenPixel(GameDriver d, SceneObject view, float u, float v)
    {
        // Screen y grows upwards while v counts from the top, hence 1 - v. For a view 200 high
        // with its lower edge at 100, v = 0.08 gives y = 284.
        var r = view.GetComponent<RectTransform>()!.ScreenBounds;
        return d.ScreenPixel((int)(r.X + u * r.Width), (int)(r.Y + (1 - v) * r.Height));
    }

    /// <summary>
    /// Allows a summed difference of up to 44 over the three channels, as scaling shifts colours a
    /// little; the label tells which picture failed.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 seen, string what) =>
        Assert.True(Math.Abs(seen.R - expected.R) + Math.Abs(seen.G - expected.G) + Math.Abs(seen.B - expected.B) < 45,
            $"{what}: saw {seen}, the picture has {expected}");

    [Fact]
    public void The_panel_has_one_tile_per_game_with_its_picture_made_once_and_each_opens_its_page_behind_the_gate()
    {
        using var server = StandInServer.Start();
        using var app = CatalogueRuns.StartFetched(server, out var packages);
        app.Run(d =>
        {
            d.Tap("More Games Button");
            Assert.True(d.Find("More Games Panel")!.ActiveSelf);
            // Tiles are made over the following frames, not during the tap, so the test waits for
            // the flag before it collects them.
            Assert.True(d.StepUntil(() => More.isSpawned, 30));
            var tiles = More.gamesContainer!.SceneObject.GetComponentsInChildren<SetGame>();
            // Compares the order too: tiles have to follow the catalogue.
            Assert.Equal(packages, tiles.Select(t => t.GetPackageName()));
            Assert.All(tiles, t => Assert.False(t.loadingIndicator!.ActiveSelf));
            d.Step(20);
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "more-games-panel.png"));
            AssertNear(ServedPixel(server, "dinodots.png", 0.5f, 0.08f), SeenPixel(d, tiles[0].gameIcon!.SceneObject, 0.5f, 0.08f), "first tile");
            AssertNear(ServedPixel(server, "bearbakery.png", 0.5f, 0.08f), SeenPixel(d, tiles[4].gameIcon!.SceneObject, 0.5f, 0.08f), "last tile");

            // Closes and reopens the panel. The tile count must stay the same, which shows that a
            // second opening does not add another set.
            d.PressKey(Engine.Input.Key.Escape);
            d.Tap("More Games Button");
            d.Step(5);
            Assert.Equal(packages.Length, More.gamesContainer.SceneObject.GetComponentsInChildren<SetGame>().Count);

            d.Tap(tiles[2].SceneObject.Find("Card")!);
            // Nothing may be requested until the gate is passed; only then does the page built
            // from the tile's package name open.
            Assert.Empty(app.Urls.Requested);
            ParentGates.Pass(d);
            Assert.Equal(new[] { "https://crayonbox.app/apps/com.crayonbox.rocketpuzzles/" }, app.Urls.Opened);
            Assert.True(Log.Contains("Opening URL: https://crayonbox.app/apps/com.crayonbox.rocketpuzzles/"));
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void Offline_the_button_asks_for_a_grown_up_and_once_connected_the_panel_fills()
    {
        using var server = StandInServer.Start();
        var packages = StandInServer.Packages(server.Content);
        // The preference is written before boot, so the app is already offline when it would first
        // fetch the list.
        using var app = AppHost.StartAtHome(serverUrl: server.Url, beforeBoot: g => g.Prefs.SetInt(NetworkAccess.PrefsKey, 0));
        app.Run(d =>
        {
            Assert.Empty(Games.GetAvailableGames());
            d.Tap("More Games Button");
            d.Step(20);
            Assert.False(d.Find("More Games Panel")!.ActiveSelf);
            var card = d.Find("No Games Card");
            Assert.True(card is { ActiveSelf: true }, "no card for the child");
            // The words are drawn on the white card: dark text pixels on white, inside the card.
            var text = card!.Find("Card")!.Find("Text")!;
            var r = text.GetComponent<RectTransform>()!.ScreenBounds;
            // Reads just the rectangle of the text, so the shares below are measured against that
            // area and not the whole screen.
            var pixels = d.CaptureScreen(new RectInt((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));
            var dark = pixels.Count(p => p.R + p.G + p.B < 300);
            var white = pixels.Count(p => p.R + p.G + p.B > 720);
            // Dark means a channel sum under 300, white one over 720 out of 765. Of 10,000 pixels,
            // more than 200 must be dark and more than 5,000 white: enough for words, but not for
            // a dark or empty card.
            Assert.True(dark > pixels.Length / 50 && white > pixels.Length / 2, $"{dark} dark and {white} white of {pixels.Length}");
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "more-games-offline.png"));
            d.PressKey(Engine.Input.Key.Escape);
            Assert.False(card.ActiveSelf);

            // A parent turns the internet on; once the list and pictures are in, the same button fills the panel.
            Home.ShowSettingsPanel(true);
            d.Step();
            d.Tap("Network Toggle");
            ParentGates.Pass(d);
            // Waits for the pictures and not just the list, because the tiles are compared with
            // the served files further down.
            Assert.True(d.WaitUntil(() => Games.GetTextureCache().Count == packages.Length));
            // The settings panel has to be out of the way before the button on Home can be tapped
            // again.
            Home.ShowSettingsPanel(false);
            d.Step(20);
            d.Tap("More Games Button");
            Assert.True(d.Find("More Games Panel")!.ActiveSelf);
            Assert.False(card.ActiveSelf);
            Assert.True(d.StepUntil(() => More.isSpawned, 30), "the panel stayed empty");
            var tiles = More.gamesContainer!.SceneObject.GetComponentsInChildren<SetGame>();
            Assert.Equal(packages, tiles.Select(t => t.GetPackageName()));
            d.Step(20);
            AssertNear(ServedPixel(server, "dinodots.png", 0.5f, 0.08f), SeenPixel(d, tiles[0].gameIcon!.SceneObject, 0.5f, 0.08f), "first tile");
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void The_teaser_slots_flip_in_turn_through_the_cached_pictures_and_widen_as_pictures_arrive()
    {
        using var server = StandInServer.Start();
        using var app = CatalogueRuns.StartFetched(server, out var packages);
        app.Run(d =>
        {
            // Keep one picture and come home again: one slot, the others hidden.
            var kept = Games.GetTextureFromCache(packages[1])!;
            // Empties the cache down to the second game, so the reloaded Home has one picture for
            // its three slots.
            foreach (var p in packages.Where(p => p != packages[1])) Games.RemoveTextureFromCache(p);
            // Loading Home again makes the slots start from the reduced cache; without it they
            // would still show what they had before.
            Crayonbox.Shell.SceneLoaderManager.instance!.LoadScene("Home", false, Crayonbox.Shell.SceneLoaderManager.PopUpType.None);
            Assert.True(AppHost.HomeIsUp(d));
            d.Step(2);
            var slots = More.displayGames;
            Assert.Equal(3, slots.Length);
            Assert.Same(kept, slots[0]!.Texture);
            Assert.False(slots[1]!.SceneObject.ActiveSelf);
            AssertNear(ServedPixel(server, "oceanfriends.png", 0.5f, 0.08f), SeenPixel(d, slots[0]!.SceneObject, 0.5f, 0.08f), "teaser");

            // A flip with one picture shows it again: within the next turn the slot is turned away.
            Assert.True(d.StepUntil(() => slots[0]!.SceneObject.GetComponent<RectTransform>()!.LocalScale.X < 0.9f,
                (int)((More.flipInterval + More.flipSeconds) * 60) + 2), "the slot never turned");
            // Lets the flip finish. A turn narrows the slot's X scale and brings it back, so it
            // must end at 1 with the same picture.
            d.StepSeconds(1.5f);
            Assert.Same(kept, slots[0]!.Texture);
            Assert.Equal(1f, slots[0]!.SceneObject.GetComponent<RectTransform>()!.LocalScale.X, 2);

            // Two more pictures arrive: the next flip turns three slots, each to the next picture in turn.
            Assert.True(d.WaitUntil(() =>
            {
                // The condition does the work and returns true on its first call, so the download
                // is started once. The first three games include the one that was kept, which is
                // why the cache should end at three pictures.
                Games.StartImageDownloadProcess(Games.GetAvailableGames().Take(3).ToArray());
                return true;
            }));
            Assert.True(d.WaitUntil(() => Games.GetTextureCache().Count == 3));
            // Remembers the order of the cache, because slot 0 is expected to show its first
            // picture, slot 1 the second and slot 2 the third.
            var cache = Games.GetTextureCache().Select(c => c.texture).ToArray();
            // One full interval plus 2.3 seconds, which gives all three slots time to finish
            // turning.
            d.StepSeconds(More.flipInterval + 0.5f * 4 + 0.3f);
            Assert.Equal(cache, slots.Select(s => s!.Texture));
            Assert.All(slots, s => Assert.True(s!.SceneObject.ActiveSelf));
            d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "home-teasers.png"));
        });
        app.DeleteFiles();
        server.DeleteContent();
    }

    [Fact]
    public void Home_with_the_teasers_turning_draws_only_the_short_turns_and_sleeps_between()
    {
        using var server = StandInServer.Start();
        using var app = CatalogueRuns.StartFetched(server, out _);
        app.Run(d =>
        {
            // Switches drawing on, since the whole test rests on how far DrawnFrames moves.
            d.Game.DrawFrames = true;
            // The most frames one turn may cost: its length at the ambient rate, rounded up, plus
            // two to spare. A turn of 0.5 seconds at 30 frames per second would give 17.
            var perTurn = (int)Math.Ceiling(More.flipSeconds * d.Game.AmbientFrameRate) + 2;
            // What else a fresh start does (pictures written, the house ad) may still be finishing on
            // a busy machine: first a quiet cycle, drawing no more than the turns in it.
            var cycle = (int)Math.Ceiling((More.flipInterval + More.flipSeconds) * 60);
            // One cycle is the pause plus the turn, at 60 steps per second. Measuring starts only
            // after a cycle has passed without extra drawing.
            var quiet = false;
            for (var tries = 0; tries < 40 && !quiet; tries++)
            {
                var before = d.Game.DrawnFrames;
                d.Step(cycle);
                // A stretch as long as one cycle can begin in the middle of a turn and catch part
                // of the next, so two turns are allowed.
                quiet = d.Game.DrawnFrames - before <= 2 * perTurn;
                // Stepping moves the game's own clock; the sleep gives background work real time
                // to finish. After 40 noisy tries the test fails.
                if (!quiet) Thread.Sleep(100);
            }
            Assert.True(quiet, "Home never went quiet between the teasers' turns");
            var slot = More.displayGames[0]!;
            // Starts with the picture already on show, so the number of new ones is the count less
            // one.
            var shown = new List<Texture?> { slot.Texture };
            var drawn = d.Game.DrawnFrames;
            const float seconds = 10;
            for (var i = 0; i < seconds * 60; i++)
            {
                d.Step();
                // Compares by reference with the last one recorded, so a picture that stays up for
                // many frames is listed once.
                if (!ReferenceEquals(slot.Texture, shown[^1])) shown.Add(slot.Texture);
            }
            // The variable held the starting count until here; from now on it is the number of
            // frames drawn during the ten seconds.
            drawn = d.Game.DrawnFrames - drawn;

            // The teasers still turn to the next pictures...
            Assert.True(shown.Count >= 3, $"slot 0 showed {shown.Count - 1} new pictures in {seconds} s");
            // ...and only the turns are drawn, at the rate for decorations, with their last frame.
            var turns = (int)Math.Ceiling(seconds / (More.flipInterval + More.flipSeconds)) + 1;
            // Each new picture needs at least one drawn frame, which sets the lower bound. The
            // upper bound allows one turn beyond the rounded-up number of cycles: with a 4-second
            // cycle, 10 seconds give 3 + 1 = 4 turns, far below the 600 frames stepped.
            Assert.InRange(drawn, shown.Count - 1, turns * perTurn);
        });
        app.DeleteFiles();
        server.DeleteContent();
    }
}
