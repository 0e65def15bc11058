/*
 * Drives the color-by-number list and the game behind it through the running app, from the Home
 * button onward. Each test starts its own app and sets up what it needs, such as stub games, a
 * thumbnail file or preferences, before the run begins, because the list and the sound player are
 * checked as they first come up. The tests then tap through scenes and wait for loading to finish
 * before they compare tiles, region masks, sounds or vibrations.
 */
using Crayonbox.ColorByNumber;
using Crayonbox.Engine.Core;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.ColorByNumber.CbnFixture;

namespace Crayonbox.Tests.ColorByNumber;

/// <summary>The shipped list and a shipped puzzle, from Home to the last region.</summary>
[Collection("App")]
public sealed class ShippedPuzzleTests
{
    [Fact]
    public void A_shipped_puzzle_opens_from_the_list_and_plays_to_the_end()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Color By Number Button");
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var list = d.FindComponent<CBNImageManager>()!;
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            // Comparing the two name sequences checks order as well as content: a missing, doubled
            // or swapped tile fails here.
            Assert.Equal(list.loadedImageData.Select(p => p.imageName), list.spawnedImages.Select(t => t.imageName));
            Assert.All(list.spawnedImages, t => Assert.True(t.IsShown, t.imageName));

            d.Tap(d.Require("Picture fishL"));
            // The tile is named fishL but the game is handed fish, so the trailing L must be
            // dropped on the way.
            Assert.Equal("fish", StaticInfo.CBNFileName);
            Assert.True(AppHost.SceneIsUp(d, "CBN GamePlay"));
            var m = Cbn;
            // The masks are waited for as well as readiness, so play does not begin while some are
            // still pending.
            Assert.True(d.WaitUntil(() => m.IsReady && !m.MasksPending));
            // Only the sound player came along from the list.
            Assert.Null(d.FindComponent<CBNImageManager>(includeInactive: true));
            Assert.NotNull(CBNGameSound.Instance);
            var pixels = m.lineArtTexture!.Width * m.lineArtTexture.Height;
            PlayToEnd(d);
            // Every mask of the picture, kept compactly: under two bytes a picture pixel on each side.
            Assert.InRange(m.regionMap!.CpuBytes, 1, 2L * pixels - 1);
            // InRange includes both ends, so the upper limit of 2 * pixels - 1 means strictly less
            // than two bytes a pixel. The lower limit of 1 rejects a map that reports no memory at
            // all.
            Assert.InRange(m.regionMap.GpuBytes, 1, 2L * pixels - 1);
            // The area count ties the byte limits to the whole picture: a map holding just some of
            // the regions would be small too, but would fail here.
            Assert.Equal(m.totalRegionsCount, m.regionMap.AreaCount);
        });
    }

    [Fact]
    public void Promotion_tiles_stand_among_the_pictures_taking_the_games_in_turn()
    {
        using var app = AppHost.StartAtHome(beforeBoot: g => StubGames.Install(g, "com.maker.a", "com.maker.b", "com.maker.c"));
        app.Run(d =>
        {
            d.Tap("Color By Number Button");
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var list = d.FindComponent<CBNImageManager>()!;
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            var names = list.spawnedImages.Select(t => t.Name).ToList();
            // 24 pictures: promotions before pictures 6, 11, 16 and 21, the fourth taking the first game again.
            var promos = names.Select((n, i) => (n, i)).Where(x => x.n.StartsWith("CrossPromo_", StringComparison.Ordinal)).ToList();
            // These are positions in the mixed list, so each promotion shifts the later ones by
            // one. The picture numbers count from zero: 11 pictures and 1 promotion stand before
            // the second promotion, which puts it at 12, and 16 + 2 gives 18 for the third.
            Assert.Equal(new[] { 6, 12, 18, 24 }, promos.Select(p => p.i));
            Assert.Equal(new[] { "CrossPromo_com.maker.a", "CrossPromo_com.maker.b", "CrossPromo_com.maker.c", "CrossPromo_com.maker.a" }, promos.Select(p => p.n));
            // With the promotions taken out, the pictures must still be complete and in their
            // loaded order, so a promotion is added between pictures and does not take the place
            // of one.
            Assert.Equal(list.loadedImageData.Select(p => p.imageName), list.spawnedImages.Where(t => !t.isCrossPromo).Select(t => t.imageName));
            var promo = list.spawnedImages.First(t => t.isCrossPromo);
            Assert.True(promo.crossPromoAdIndicator!.ActiveSelf);
            Assert.True(promo.IsShown);
            // A promotion tile is for grown-ups: its tap asks the parent gate first.
            promo.OnClick();
            d.Step();
            Assert.True(SceneLoaderManager.instance!.parentGate!.IsShown);
            // The gate being up is not enough: no address may have been opened behind it.
            Assert.Empty(app.Urls.Opened);
        });
    }

    [Fact]
    public void A_saved_thumbnail_replaces_the_list_image_and_a_loading_tile_does_not_open()
    {
        using var app = AppHost.StartAtHome();
        var path = CBNImageManager.ThumbnailPath("turtleL");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A plain 8 x 8 image is told apart from the list's own picture by its width alone, which
        // is what the end of the test compares.
        var thumb = Enumerable.Repeat(new Color32(10, 200, 30, 255), 8 * 8).ToArray();
        Store.WritePng(path, thumb, 8, 8);
        app.Run(d =>
        {
            d.Tap("Color By Number Button");
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var list = d.FindComponent<CBNImageManager>()!;
            // The last tile is still waiting for its picture on the first frames.
            var last = list.spawnedImages[^1];
            // The log is emptied first so that the message found below can only have been written
            // after this point, around the click.
            Log.Clear();
            last.OnClick();
            Assert.True(Log.Contains("ImageItem: Cannot handle click - missing image or imagea name"));
            Assert.True(d.WaitUntil(() => list.IsListLoaded));
            var turtle = list.spawnedImages.First(t => t.imageName == "turtleL");
            Assert.Equal(8, turtle.ShownTexture!.Width);
            // The fish has no saved thumbnail written here, so it serves as the control: its width
            // must differ from 8.
            Assert.NotEqual(8, list.spawnedImages.First(t => t.imageName == "fishL").ShownTexture!.Width);
        });
    }

    [Fact]
    public void The_sound_player_follows_the_switches_and_gives_every_cue_its_vibration()
    {
        using var app = AppHost.StartAtHome(beforeBoot: g =>
        {
            // Both switches are stored before boot, so the player has to pick them up from the
            // preferences by itself; the test does not set them on it until later.
            g.Prefs.SetInt("SoundEffectManager_Mute", 1);
            g.Prefs.SetInt("SoundEffectManager_Vibration", 1);
        });
        app.Run(d =>
        {
            d.Tap("Color By Number Button");
            Assert.True(AppHost.SceneIsUp(d, "CBN Image"));
            var player = CBNGameSound.Instance!;
            Assert.True(player.isMuted);
            // Clearing the calls drops whatever the way to the list caused, so the count of three
            // covers the cues played next.
            app.Vibration.Calls.Clear();
            player.PlaySFX(player.GetAudioClip(CBNGameSound.SoundType.FillColor));
            player.PlaySFX(player.GetAudioClip(CBNGameSound.SoundType.Complete));
            player.PlaySFX(player.GetAudioClip(CBNGameSound.SoundType.OnFinishRegion));
            // Muting silences the source but not the vibration: no clip is in the history, yet
            // each of the three cues made one call.
            Assert.Empty(player.sfxSource!.History);
            Assert.Equal(3, app.Vibration.Calls.Count);
            Assert.Equal(CBNGameSound.CompletePattern, app.Vibration.Calls[1].Pattern);
            Assert.Equal(CBNGameSound.FinishRegionPattern, app.Vibration.Calls[2].Pattern);

            player.isMuted = false;
            player.SetVibrationEnabled(false);
            app.Vibration.Calls.Clear();
            player.PlaySFX(player.GetAudioClip(CBNGameSound.SoundType.FillColor));
            player.PlaySFX(player.GetAudioClip(CBNGameSound.SoundType.FillColor));
            Assert.Empty(app.Vibration.Calls);
            // The history holds exactly the two cues played since unmuting, which also shows that
            // the muted ones were not kept back and played late.
            Assert.Equal(new[] { "FillColor", "FillColor" }, player.sfxSource.History);

            // The player lives on into the game and goes away with the way home.
            d.Tap(d.Require("Back Button"));
            Assert.True(AppHost.HomeIsUp(d));
            Assert.Null(CBNGameSound.Instance);
        });
    }
}
