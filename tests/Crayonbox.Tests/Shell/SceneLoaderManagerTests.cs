/*
 * Drives the running app through SceneLoaderManager and checks what goes along with a scene
 * change: the house ad and rate-us counters, the stored list of excluded packages, the success and
 * loading panels, and the handling of requests that overlap. Each test starts its own app at Home
 * and works inside Run, so counters start afresh; only the restart test hands its folder to a
 * second app. Go changes the scene and returns once the new one is up, so the assertions after it
 * see a settled screen. Tests that need an ad set the counter and install the stub ads before
 * calling it.
 */
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.TestSupport.ScreenPixels;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;
using PopUp = Crayonbox.Shell.SceneLoaderManager.PopUpType;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because they share the
/// static loader instance and the static log.
/// </summary>
[Collection("App")]
public sealed class SceneLoaderManagerTests
{
    /// <summary>
    /// Looked up at each use rather than held, so after a restart it gives the second app's loader
    /// and not the stopped one's.
    /// </summary>
    private static SceneLoaderManager Loader => SceneLoaderManager.instance!;

    /// <summary>
    /// Must not be called while another load is pending, since the loader would refuse the request.
    /// The arrival of the scene and the end of the loading panel are checked apart, so a failure
    /// tells which of the two went wrong.
    /// </summary>
    private static void Go(GameDriver d, string scene, PopUp type, bool sound = false)
    {
        Loader.LoadScene(scene, sound, type);
        Assert.True(d.WaitForScene(scene, 200), $"{scene} did not load");
        Assert.True(AppHost.SceneIsUp(d, scene), $"{scene} did not take the loading panel down");
    }

    private static bool WindowShown => Loader.InteractiveAdWindow!.ActiveSelf;

    [Fact]
    public void The_house_ad_comes_with_the_sixth_return_from_coloring()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StubHouseAds.Install(d.Game, "com.maker.puzzles");
            for (var i = 1; i <= 5; i++)
            {
                Go(d, "Home", PopUp.CrossPromo, sound: true);
                Assert.False(WindowShown, $"house ad shown on return {i}");
            }
            Go(d, "Home", PopUp.CrossPromo, sound: true);
            Assert.True(WindowShown);
            Assert.Equal("com.maker.puzzles", Loader.currentPackageName);
            Assert.NotNull(Loader.adImageDisplay!.Texture);
            Assert.True(Log.Contains("Loaded random ad: com.maker.puzzles"));
            // An active window with a texture set does not prove that anything is drawn, so the
            // middle of the picture is read back from the screen, where strong blue with little
            // red is expected.
            var centre = d.CenterOf(Loader.adImageDisplay.SceneObject);
            var px = d.ScreenPixel((int)centre.X, (int)centre.Y);
            if (px.B <= 200) d.SaveScreenshot(Path.Combine(AppContext.BaseDirectory, "screenshots", "house-ad-failed.png"));
            Assert.True(px.B > 200 && px.R < 60, $"ad picture not on screen: {px}");

            // And again after six more.
            d.Tap(Loader.closeButton!.SceneObject);
            Assert.False(WindowShown);
            // Showing the ad starts the count over: returns 7 to 11 stay quiet and the twelfth
            // opens the window again.
            for (var i = 0; i < 5; i++) Go(d, "Home", PopUp.CrossPromo);
            Assert.False(WindowShown);
            Go(d, "Home", PopUp.CrossPromo);
            Assert.True(WindowShown);
        });
    }

    [Fact]
    public void Without_a_house_ad_client_the_window_opens_and_closes_at_once()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            InteractiveAdService.Instance!.SceneObject.Destroy();
            // With the counter at its maximum the very next return is due for an ad, which saves
            // counting up to it.
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            var sounds = SoundEffectManager.Instance!.audioSource.History;
            Go(d, "Home", PopUp.CrossPromo);

            // A window that never opened would be hidden too; the close sound as the last one
            // played and the counter back at 0 show that it was opened and shut.
            Assert.False(WindowShown);
            Assert.True(Log.Contains("InteractiveAdService not available", LogLevel.Warning));
            Assert.Equal("OnClose", sounds.Last());
            Assert.Equal(0, Loader.currentToShowInteractiveAd);
        });
    }

    [Fact]
    public void Download_opens_the_store_page_and_never_promotes_that_app_again_even_after_a_restart()
    {
        // Stopped by hand below instead of with using, because the second app starts on the same
        // folder and has to find the preferences this one saved.
        var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StubHouseAds.Install(d.Game, "com.maker.puzzles");
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            Go(d, "Home", PopUp.CrossPromo);
            d.Tap(Loader.downloadButton!.SceneObject);

            // Leaving the app waits for a grown-up; then the maker's page for the app opens.
            Assert.False(WindowShown);
            Assert.Empty(app.Urls.Requested);
            // The package is excluded only after the gate is passed: the count is still 0 here and
            // 1 further down.
            Assert.Equal(0, Loader.GetExcludedPackagesCount());
            ParentGates.Pass(d);
            Assert.Equal(new[] { "https://crayonbox.app/apps/com.maker.puzzles/" }, app.Urls.Opened);
            Assert.True(Log.Contains("Added com.maker.puzzles to excluded packages list"));
            Assert.True(Log.Contains("Download button clicked for package: com.maker.puzzles"));
            Assert.Equal(1, Loader.GetExcludedPackagesCount());
        });
        app.Stop();

        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d =>
        {
            Assert.True(Log.Contains("Loaded 1 excluded packages"));
            var ads = StubHouseAds.Install(d.Game, "com.maker.puzzles");
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            Go(d, "Home", PopUp.CrossPromo);

            // The stub records the exclusions it was asked with. Its one app is on that list, so
            // no ad is left to load and the window stays shut.
            Assert.Equal(new[] { "com.maker.puzzles" }, ads.excludedAsked.Single());
            Assert.False(WindowShown);
            Assert.True(Log.Contains("Failed to load random ad", LogLevel.Warning));
        });
        again.DeleteFiles();
    }

    [Fact]
    public void A_package_name_from_the_server_cannot_change_the_link()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // The name has to stay a single path segment, so & becomes %26, = becomes %3D, a space
            // %20 and # %23. A bare # would start a fragment and cut the path short.
            Loader.OpenStoreWithPackage("x&id=evil #frag");
            Assert.Equal("https://crayonbox.app/apps/x%26id%3Devil%20%23frag/", app.Urls.Opened.Single());
        });
    }

    [Fact]
    public void Download_before_the_picture_arrived_only_closes_the_window()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Opening the window directly skips the ad request, so no package name has been set
            // when the button is tapped.
            Loader.InteractiveAdWindow!.SetActive(true);
            d.Step();
            d.Tap(Loader.downloadButton!.SceneObject);

            Assert.True(Log.Contains("No package name available for download", LogLevel.Warning));
            Assert.Empty(app.Urls.Requested);
            Assert.False(WindowShown);
            Assert.Equal(0, Loader.GetExcludedPackagesCount());
        });
    }

    [Fact]
    public void The_rate_us_prompt_comes_with_the_fourth_and_seventh_return_until_the_parent_rated()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var shownOn = new List<int>();
            // The prompts follow a cycle of seven returns, and fourteen run it twice: 4 and 7,
            // then 7 + 4 = 11 and 7 + 7 = 14.
            for (var i = 1; i <= 14; i++)
            {
                Go(d, "Home", PopUp.Ad, sound: true);
                var panel = d.Find("Rate Us Panel")!;
                // Hidden again after each sighting, so a later one cannot be left over from an
                // earlier return.
                if (panel.ActiveSelf) { shownOn.Add(i); panel.SetActive(false); }
            }
            Assert.Equal(new[] { 4, 7, 11, 14 }, shownOn);

            // With 0 stored here, a whole cycle of seven returns passes without the two prompts it
            // would otherwise bring.
            d.Game.Prefs.SetInt("RateUs", 0);
            for (var i = 1; i <= 7; i++)
            {
                Go(d, "Home", PopUp.Ad);
                Assert.False(d.Find("Rate Us Panel")!.ActiveSelf);
            }
        });
    }

    [Fact]
    public void An_ad_pop_up_in_a_scene_without_home_still_advances_the_counter()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // One short of the fourth return, the first that prompts. The memory game has no panel
            // to show, yet the counter must still move on to 4.
            Loader.currentToShowAdWindow = 3;
            Go(d, "Memory Game", PopUp.Ad);
            Assert.Equal(4, Loader.currentToShowAdWindow);
        });
    }

    /// <summary>
    /// An object without items gives an empty list and no log line, while text that does not parse
    /// logs a failure and also leaves the list empty.
    /// </summary>
    [Theory]
    [InlineData("{\"items\":[]}", "Loaded 0 excluded packages", 0)]
    [InlineData("{\"items\":[\"a.b\",\"c.d\"]}", "Loaded 2 excluded packages", 2)]
    [InlineData("{}", null, 0)]
    [InlineData("not json at all", "Failed to load excluded packages: ", 0)]
    public void The_stored_exclusion_list_is_read_at_start(string stored, string? logLine, int count)
    {
        // The list is read while the app starts, so it has to be in the preferences before boot.
        using var app = AppHost.StartAtHome(beforeBoot: g =>
        {
            g.Prefs.SetString(SceneLoaderManager.EXCLUDED_PACKAGES_KEY, stored);
        });
        app.Run(d =>
        {
            Assert.Equal(count, Loader.GetExcludedPackagesCount());
            if (logLine != null) Assert.True(Log.Contains(logLine));
            Assert.False(Log.Contains("excluded packages") && logLine == null);
        });
    }

    [Fact]
    public void Clearing_the_exclusion_list_deletes_the_stored_key()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Loader.ExcludePackage("a.b");
            // Excluding the same package twice must keep a single entry.
            Loader.ExcludePackage("a.b");
            Assert.Equal(1, Loader.GetExcludedPackagesCount());
            Assert.Contains("a.b", d.Game.Prefs.GetString(SceneLoaderManager.EXCLUDED_PACKAGES_KEY));

            Loader.ClearExcludedPackages();

            Assert.Equal(0, Loader.GetExcludedPackagesCount());
            Assert.False(d.Game.Prefs.HasKey(SceneLoaderManager.EXCLUDED_PACKAGES_KEY));
            Assert.True(Log.Contains("Cleared all excluded packages"));
        });
    }

    [Fact]
    public void The_success_panel_shows_for_a_second()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Loader.ShowSuccessPanel();
            d.StepSeconds(0.5f);
            // The green disc carries a white tick: across its middle some pixels are white, some green.
            var tick = d.Require("Tick");
            var c = d.CenterOf(tick);
            // Converts the tick's width from layout units, 800 to the screen height, to pixels and
            // takes 35% of it to each side of the centre. A width of 100 on a screen 400 high
            // gives 100 * 400 / 800 * 0.35 = 17.5.
            var r = tick.GetComponent<Engine.Ui.RectTransform>()!.Rect.Width * d.Game.Screen.Height / 800f * 0.35f;
            var row = d.CaptureScreen(new RectInt((int)(c.X - r), (int)c.Y, (int)(2 * r), 1));
            Assert.Contains(row, p => p.R > 230 && p.G > 230 && p.B > 230);
            Assert.Contains(row, p => p.G > p.R + 40 && p.G > p.B + 40);
            // The checks at 0.9 s and 1.1 s bracket the one second the panel stays up.
            d.StepSeconds(0.4f);
            Assert.True(Loader.successPanel!.ActiveSelf);
            d.StepSeconds(0.2f);
            Assert.False(Loader.successPanel.ActiveSelf);
        });
    }

    [Fact]
    public void The_loading_panel_stays_up_until_the_arriving_scene_takes_it_down()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Loader.LoadScene("Memory Game", false, PopUp.None);
            var frames = 0;
            // The limit of 200 keeps a load that never arrives from hanging the test; the range
            // check below then fails instead.
            while (d.Game.Scenes.CurrentScene.Name != "Memory Game" && frames++ < 200)
            {
                Assert.True(Loader.IsLoadingShown);
                d.Step();
            }
            // Activation waited half a second at 0.9.
            Assert.InRange(frames, 30, 40);
            d.Step(2);
            Assert.False(Loader.IsLoadingShown);
        });
    }

    [Fact]
    public void A_scene_request_while_a_load_is_pending_is_refused_and_the_next_one_after_it_goes_through()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var built = new List<string>();
            d.Game.Scenes.SceneLoaded += s => built.Add(s.Name);
            Loader.LoadScene("Memory Game", false, PopUp.None);
            // Five frames are far fewer than the thirty or more a load takes, so the first request
            // is still pending.
            d.Step(5);
            Loader.LoadScene("FireWorks", true, PopUp.None);
            Assert.True(Log.Contains("Scene change to FireWorks refused: Memory Game is still loading", LogLevel.Warning));
            Assert.True(AppHost.SceneIsUp(d, "Memory Game"));
            // Long enough for the second scene to turn up if its request had been queued rather
            // than refused.
            d.StepSeconds(1.5f);
            Assert.Equal(new[] { "Memory Game" }, built);
            Assert.True(Near(PixelIn(d, "Level Pill", 0.08f, 0.5f), Theme.Sunny), "the memory game is not what shows");

            // A name that is not a scene fails at once and holds nothing up.
            Loader.LoadScene("Nowhere", false, PopUp.None);
            Go(d, "FireWorks", PopUp.None);
            Assert.Equal(new[] { "Memory Game", "FireWorks" }, built);
        });
    }

    [Theory]
    [InlineData("Home Button")]
    [InlineData("Escape")]
    public void Home_or_Escape_right_after_Done_brings_Home_up_once(string way)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // Taken while Home is up, because the button's place is needed after the scene has
            // changed.
            var homeCard = d.CenterOf(d.Require("Coloring Button"));
            CanvasHarness.Open(d);
            var homes = 0;
            d.Game.Scenes.SceneLoaded += s => { if (s.Name == "Home") homes++; };

            // Done opens the decoration page over the canvas; Escape closes it at once, and the canvas's
            // own way home follows while the drawing is still being written.
            d.Tap("Done Button");
            d.PressKey(Key.Escape);
            if (way == "Escape") d.PressKey(Key.Escape);
            else d.Tap("Home Button");

            Assert.True(AppHost.HomeIsUp(d), "Home did not come up");
            // Gives a second load of Home time to arrive and be counted.
            d.StepSeconds(1.5f);
            Assert.Equal(1, homes);
            // The picture was open, so Home arrives on its list; a second load would have put the home
            // page with its coral coloring card back on top of it.
            Assert.True(d.Find("Image List Page") is { ActiveSelf: true }, "Home is not on the picture list");
            var shown = d.ScreenPixel((int)homeCard.X, (int)homeCard.Y);
            Assert.False(Near(shown, Theme.Coral), $"the home page shows ({shown})");
        });
    }
}
