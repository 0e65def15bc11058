/*
 * Plays the Home screen the way a child or parent would, by taps, keys and direct HomeManager
 * calls, and checks the panels, stored preferences, clipboard and drawn pixels that result. A test
 * starts an app through AppHost and hands Run a body that steps frames with the GameDriver before
 * it asserts. Links are watched through app.Urls, where Requested holds the attempts and Opened
 * those that succeeded, so a test can show that nothing was even tried before the parent gate was
 * passed. Tests about remembered choices stop the app and start a second one on the same root
 * folder.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Storage;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Home;
using Crayonbox.Home.Catalogue;
using Crayonbox.Shell;
using Crayonbox.Tests.Coloring;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Home;

/// <summary>
/// xUnit runs the tests of one collection one after another. These tests need that, because they
/// read static instances such as HomeManager.Instance and clear the shared Log.
/// </summary>
[Collection("App")]
public sealed class HomeScreenTests
{
    /// <summary>
    /// Looked up again on each use, so after a restart inside one test it gives the new app's
    /// manager. Use it inside a Run body, once Home is up.
    /// </summary>
    private static HomeManager Home => HomeManager.Instance!;
    private static ParentGate Gate => SceneLoaderManager.instance!.parentGate!;

    private static void PassGate(GameDriver d) => ParentGates.Pass(d);

    /// <summary>
    /// The method names go through nameof, so a rename breaks the build and not the reflection
    /// call. The mail entry stops at "body=" because the test compares it as a prefix.
    /// </summary>
    public static TheoryData<string, string> ParentActions => new()
    {
        { nameof(HomeManager.PrivacyPolicy), "https://crayonbox.app/privacy-policy/" },
        { nameof(HomeManager.UserAgreement), "https://crayonbox.app/user-agreement/" },
        { nameof(HomeManager.ContactUs), "mailto:support@crayonbox.app?subject=Crayonbox%3A%20a%20question%20from%20a%20parent&body=" },
    };

    [Theory]
    [MemberData(nameof(ParentActions))]
    public void Links_for_grown_ups_open_only_behind_the_parent_gate(string action, string url)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            typeof(HomeManager).GetMethod(action)!.Invoke(Home, null);
            d.Step();
            // Checks Requested and not Opened, since a link that was tried and failed would leave
            // Opened empty too.
            Assert.Empty(app.Urls.Requested);
            PassGate(d);
            // A mail's body carries the version, which changes from build to build.
            Assert.StartsWith(url, Assert.Single(app.Urls.Opened));
            Assert.False(d.Find("Link Panel")!.ActiveSelf);
        });
    }

    [Theory]
    [InlineData("mailto", nameof(HomeManager.ContactUs), "support@crayonbox.app")]
    [InlineData("https", nameof(HomeManager.PrivacyPolicy), "https://crayonbox.app/privacy-policy/")]
    public void A_link_the_computer_cannot_open_shows_its_address_to_copy(string scheme, string action, string address)
    {
        using var app = AppHost.StartAtHome();
        // A failing scheme still records the attempt, so after the gate Requested has one entry
        // while Opened stays empty. That pair tells a failed link from one that was never tried.
        app.Urls.FailingSchemes.Add(scheme);
        app.Run(d =>
        {
            typeof(HomeManager).GetMethod(action)!.Invoke(Home, null);
            d.Step();
            PassGate(d);
            Assert.Empty(app.Urls.Opened);
            Assert.Single(app.Urls.Requested);
            d.StepSeconds(0.5f);
            var shown = d.Require("Link Panel/Card/Address Band/Address").GetComponent<Label>()!;
            Assert.Equal(address, shown.Text);
            // The address is on screen: violet letters on the band.
            var band = d.Require("Link Panel/Card/Address Band").GetComponent<RectTransform>()!.ScreenBounds;
            var px = d.CaptureScreen(new RectInt((int)band.X, (int)band.Y, (int)band.Width, (int)band.Height));
            var violet = Crayonbox.Ui.Theme.Violet.ToColor32();
            // A pixel counts when each channel is less than 30 away from the violet, which lets
            // slightly blended letter edges in. More than 100 must match, so a few stray pixels
            // cannot pass for an address.
            Assert.True(px.Count(p => Math.Abs(p.R - violet.R) < 30 && Math.Abs(p.G - violet.G) < 30 && Math.Abs(p.B - violet.B) < 30) > 100,
                "no address drawn on the card");

            d.Tap("Copy Link Button");
            Assert.Equal(address, d.Game.Clipboard.GetText());
            d.PressKey(Engine.Input.Key.Escape);
            Assert.False(d.Find("Link Panel")!.ActiveSelf);
        });
    }

    [Fact]
    public void Closing_the_gate_keeps_the_child_in_the_app()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Home.PrivacyPolicy();
            d.Step();
            d.Tap(Gate.SceneObject.Find("Gate Close Button")!);
            // Two seconds go by after the gate closes, so a link that opened with a delay would be
            // caught as well.
            d.StepSeconds(2);
            Assert.Empty(app.Urls.Requested);
        });
    }

    [Fact]
    public void Rate_us_opens_the_store_page_after_the_gate_and_stops_the_prompt()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Home.ShoweRateUsPanel(true);
            d.Step();
            d.Tap("Rate Button");
            // The tap on the button alone must not store the key. It is written once the gate is
            // passed, so a child's tap does not end the prompt.
            Assert.False(d.Game.Prefs.HasKey(HomeManager.RateUsKey));
            PassGate(d);
            // A desktop has no store app: the maker's page for the app opens.
            Assert.Equal(new[] { "https://crayonbox.app/apps/" + AppPaths.PackageIdentifier + "/" }, app.Urls.Opened);
            Assert.True(d.Game.Prefs.HasKey(HomeManager.RateUsKey));
            Assert.False(d.Find("Rate Us Panel")!.ActiveSelf);
        });
    }

    [Fact]
    public void Share_shows_the_message_to_copy_after_the_gate()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Home.ShareMyGame();
            d.Step();
            // ShareMyGame must leave the panel hidden until the gate is passed; the same check
            // after PassGate expects the opposite.
            Assert.False(d.Find("Share Panel")!.ActiveSelf);
            PassGate(d);
            Assert.True(d.Find("Share Panel")!.ActiveSelf);
            d.Tap("Copy Button");
            Assert.Equal(HomeManager.ShareText, d.Game.Clipboard.GetText());
            Assert.Contains("https://crayonbox.app/apps/" + AppPaths.PackageIdentifier + "/", HomeManager.ShareText);
            Assert.DoesNotContain("market:", HomeManager.ShareText);
        });
    }

    [Fact]
    public void The_parents_notice_shows_until_it_is_confirmed_once()
    {
        // Held without using, because the folders must outlive this first run: the second start
        // reads the preferences it stored, and deletes the files at the end.
        var app = AppHost.StartAtHome(parentsNoticeSeen: false);
        app.Run(d =>
        {
            Assert.True(d.Find("For Parents Panel")!.ActiveSelf);
            d.Tap("OK Button");
            Assert.False(d.Find("For Parents Panel")!.ActiveSelf);
            Assert.True(d.Game.Prefs.HasKey(HomeManager.ForParentKey));
            // With the key stored, even an explicit request to show the notice must leave it
            // hidden.
            Home.ShowForParentsPanel(true);
            Assert.False(d.Find("For Parents Panel")!.ActiveSelf);
        });
        app.Stop();
        // Asks once more for a start where the notice counts as unseen, so what keeps it hidden is
        // the key the first run stored under app.Root.
        using var again = AppHost.StartAtHome(app.Root, parentsNoticeSeen: false);
        again.Run(d => Assert.False(d.Find("For Parents Panel")!.ActiveSelf));
        again.DeleteFiles();
    }

    /// <summary>The color a switch's track shows: read beside its knob, on whichever side the knob is not.</summary>
    private static Color32 TrackColor(GameDriver d, string row)
    {
        var track = d.Require(row).Find("Track")!.GetComponent<RectTransform>()!.ScreenBounds;
        var knob = d.Require(row).Find("Track/Knob")!.GetComponent<RectTransform>()!.ScreenBounds;
        var y = (int)(track.Y + track.Height / 2);
        // Picks the half of the track without the knob, 12% in from its end. With a track from 100
        // to 200 and the knob's center at 170, it reads x = 112; with the center at 130, it reads
        // x = 188.
        var x = knob.X + knob.Width / 2 > track.X + track.Width / 2 ? track.X + track.Width * 0.12f : track.XMax - track.Width * 0.12f;
        return d.ScreenPixel((int)x, y);
    }

    /// <summary>
    /// The tolerance of 16 absorbs small drawing differences while still telling the switch's green
    /// from its other color.
    /// </summary>
    private static bool Green(Color32 c) => Finishing.FinishingHarness.Near(c, Crayonbox.Ui.Theme.Leaf, 16);

    /// <summary>The stored mute flag (absent on a first start) and whether sounds play with it.</summary>
    public static TheoryData<int?, bool> StoredMute => new() { { null, true }, { 0, true }, { 1, false } };

    [Theory]
    [MemberData(nameof(StoredMute))]
    public void The_sound_switch_is_green_while_sounds_play_and_keeps_the_stored_mute_flag(int? stored, bool playing)
    {
        // The flag has to be in the preferences before the app boots and reads it. A null writes
        // nothing, which leaves the key absent as on a first start.
        var app = AppHost.StartAtHome(beforeBoot: g => { if (stored is { } v) g.Prefs.SetInt(SoundEffectManager.MuteKey, v); });
        // Locals with using are disposed in reverse order, so the second app declared further down
        // closes before this one deletes the folders both share.
        using var cleanup = new FolderCleanup(app);
        app.Run(d =>
        {
            Home.ShowSettingsPanel(true);
            // Gives the panel and its switches 40 frames to come to rest before their pixels are
            // read.
            d.Step(40);
            Assert.Equal("Sounds", d.Require("Sound Toggle").Find("Caption")!.GetComponent<Label>()!.Text);
            Assert.Equal(playing, Home.soundToggle!.IsOn);
            // Compares two booleans, so it fails both when a playing switch is not green and when
            // a muted one is.
            Assert.True(Green(TrackColor(d, "Sound Toggle")) == playing, $"the sound switch shows {TrackColor(d, "Sound Toggle")} while sounds {(playing ? "play" : "are muted")}");
            Assert.True(Green(TrackColor(d, "Vibration Toggle")) == Home.vibratorToggle!.IsOn);

            d.Tap("Sound Toggle");
            d.Step(20);
            // The stored flag still means muted, so an older install's choice reads the same.
            Assert.Equal(playing, SoundEffectManager.Instance!.isMuted);
            // The tap flips the state, so the new mute flag equals the old playing value: no
            // stored flag means playing, and the tap stores 1; a stored 1 means muted, and the tap
            // stores 0. The default of -1 keeps a missing key from passing as 0.
            Assert.Equal(playing ? 1 : 0, d.Game.Prefs.GetInt(SoundEffectManager.MuteKey, -1));
            Assert.True(Green(TrackColor(d, "Sound Toggle")) == !playing);
            d.Tap("Vibration Toggle");
            Assert.False(SoundEffectManager.Instance!.vibrationEnabled);
        });
        app.Stop();
        // No beforeBoot this time, so the switches can take their state just from what the first
        // run saved.
        using var again = AppHost.StartAtHome(app.Root);
        again.Run(d =>
        {
            Assert.Equal(!playing, Home.soundToggle!.IsOn);
            Assert.Equal(!playing, !SoundEffectManager.Instance!.isMuted);
            Assert.False(Home.vibratorToggle!.IsOn);
        });
    }

    /// <summary>Closes a first start that a failed check left running and deletes its folders.</summary>
    private sealed class FolderCleanup(AppHost app) : IDisposable
    {
        public void Dispose()
        {
            // When the test passes, Stop has already been called in its body, so Stop has to put
            // up with a second call. It comes before DeleteFiles so that the app is no longer
            // running on the folders.
            app.Stop();
            app.DeleteFiles();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_vibration_switch_shows_only_where_something_can_vibrate(bool phone)
    {
        var bridge = new RecordingVibrationBridge { PhoneOs = phone, HasVibrator = phone };
        var app = AppHost.Start(vibration: bridge, beforeBoot: g =>
        {
            // The preferences may not exist yet at this point of the boot, so they are created on
            // the default file in the config folder, which EnsureFolder makes first.
            g.Prefs ??= new Preferences(Path.Combine(FileIo.EnsureFolder(AppPaths.ConfigFolder), Preferences.DefaultFileName));
            // Marks the parents' notice as confirmed; otherwise its panel would come up over Home
            // and be in the way of the settings button.
            g.Prefs.SetInt(HomeManager.ForParentKey, 1);
        });
        using (app)
        app.Run(d =>
        {
            Assert.True(AppHost.HomeIsUp(d));
            // Drops what the start logged, so the check for warnings further down covers just the
            // opening and use of the settings.
            Log.Clear();
            d.Tap("Settings Button");
            d.Step(40);
            // Five rows (sound, vibration, reminder, network, language) where something vibrates, else four.
            // The rows' left ends are bare (the captions start further in): the row's cream, or the card's white.
            var scale = d.Game.Screen.Height / 800f;
            var sound = d.CenterOf(d.Require("Sound Toggle"));
            var rowColor = d.ScreenPixel((int)(sound.X - 270 * scale), (int)sound.Y);
            // Rows are 86 units apart in a layout 800 units high, so the fifth lies 4 * 86 = 344
            // units below the first. On a screen 1200 pixels high the scale is 1.5, which makes
            // that 516 pixels.
            var fifth = d.ScreenPixel((int)(sound.X - 270 * scale), (int)(sound.Y - 4 * 86 * scale));
            CanvasHarness.AssertNear(phone ? rowColor : Crayonbox.Ui.Theme.White.ToColor32(), fifth, "where a fifth row of the settings goes");
            Assert.Equal(phone, d.Find("Vibration Toggle")!.ActiveSelf);
            if (!phone) Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Warning);
            // The bridge records calls where the device can vibrate and must stay untouched where
            // it cannot.
            Assert.Equal(phone, bridge.Calls.Count > 0);
        });
        app.DeleteFiles();
    }

    [Fact]
    public void More_games_opens_nothing_while_there_are_no_games()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("More Games Button");
            Assert.False(d.Find("More Games Panel")!.ActiveSelf);
            // The click sound must play even though the panel stays closed, so the button still
            // answers the child.
            Assert.Equal("OnClick", SoundEffectManager.Instance!.audioSource.History.Last());
            // No games: a card for the child instead, and the next opening tries the tiles again.
            Assert.True(d.Find("No Games Card")!.ActiveSelf);
            Assert.False(Home.moreGames!.isSpawning);
            Assert.False(Home.moreGames.isSpawned);
        });
    }

    [Fact]
    public void More_games_opens_when_the_catalogue_has_games()
    {
        // The stub game is installed before the boot, so the catalogue already has an entry when
        // Home comes up.
        using var app = AppHost.StartAtHome(beforeBoot: g => StubGames.Install(g, "com.maker.a"));
        app.Run(d =>
        {
            d.Tap("More Games Button");
            Assert.True(d.Find("More Games Panel")!.ActiveSelf);
            d.PressKey(Engine.Input.Key.Escape);
            Assert.False(d.Find("More Games Panel")!.ActiveSelf);
        });
    }

    [Fact]
    public void The_legal_links_of_the_settings_open_behind_the_gate()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Home.ShowSettingsPanel(true);
            d.Step();
            var label = d.Require("Legal Links").GetComponent<Label>()!;
            // A glyph's LinkIndex is the position of its link in label.Links, and glyphs outside a
            // link have a negative one. Matching on the id "agreement" keeps the test independent
            // of the order of the links.
            var terms = label.Glyphs.Where(g => g.LinkIndex == label.Links.ToList().IndexOf("agreement")).ToList();
            var plain = label.Glyphs.First(g => g.LinkIndex < 0);
            Log.Clear();

            // Glyph bounds are in the label's own space and must be turned into screen positions
            // for the tap. Plain text must neither raise the gate nor log a link.
            d.TapAt(label.RectTransform.LocalToScreen(plain.Bounds.Center));
            Assert.False(Gate.IsShown);
            Assert.False(Log.Contains("Clicked linkId"));

            // Taps the middle glyph of the link, away from its ends: of 10 glyphs, the one at
            // index 5.
            d.TapAt(label.RectTransform.LocalToScreen(terms[terms.Count / 2].Bounds.Center));
            Assert.True(Log.Contains("Clicked linkId: agreement  text: Terms of Use"));
            PassGate(d);
            Assert.Equal(new[] { "https://crayonbox.app/user-agreement/" }, app.Urls.Opened);
        });
    }

    [Fact]
    public void A_promotion_tile_opens_its_store_page_behind_the_gate()
    {
        using var app = AppHost.StartAtHome(beforeBoot: g => StubGames.Install(g, "com.maker.a"));
        app.Run(d =>
        {
            d.Tap("Coloring Button");
            d.Step(10);
            var promo = ImageLoader.instance!.Containers[0].GetComponentsInChildren<ImageItem>().First(t => t.isCrossPromo);
            var scroll = ImageLoader.instance.scrollRect!;
            // The tile may lie outside the visible part of the list, where a tap would miss it, so
            // the list is scrolled until the tile is centered. The two steps that follow let the
            // new position take effect.
            scroll.NormalizedPosition = scroll.NormalizedPositionToCenter(promo.SceneObject.GetComponent<RectTransform>()!);
            d.Step(2);
            d.Tap(promo.SceneObject.Find("Content/Card")!);
            Assert.Empty(app.Urls.Requested);
            PassGate(d);
            Assert.Equal(new[] { "https://crayonbox.app/apps/com.maker.a/" }, app.Urls.Opened);
            Assert.True(Log.Contains("Opening URL: https://crayonbox.app/apps/com.maker.a/"));
        });
    }

    [Fact]
    public void Escape_closes_the_rate_us_panel_before_the_settings_it_was_opened_from()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            Home.ShowSettingsPanel(true);
            d.Step(5);
            // A corner of the settings card that the rate-us card does not cover.
            Color32 Corner() => ScreenPixels.PixelIn(d, "Home Canvas/Safe Area/Panels/Settings Panel/Card", 0.05f, 0.1f);
            Assert.True(ScreenPixels.Near(Corner(), Crayonbox.Ui.Theme.White), $"settings card: {Corner()}");

            d.Tap("Rate Us Button");
            d.Step(5);
            // The same spot is no longer white, which shows the dimmer lies over the settings card
            // and not beneath it.
            Assert.False(ScreenPixels.Near(Corner(), Crayonbox.Ui.Theme.White), "the rate-us dimmer is not over the settings card");

            // Each Escape may close one layer. If this one closed the settings too, the corner
            // would not be white again afterwards.
            d.PressKey(Engine.Input.Key.Escape);
            d.Step(5);
            Assert.True(ScreenPixels.Near(Corner(), Crayonbox.Ui.Theme.White), $"settings card after Escape: {Corner()}");
            Assert.False(d.Find("Rate Us Panel")!.ActiveSelf);

            d.PressKey(Engine.Input.Key.Escape);
            d.Step(5);
            Assert.False(d.Find("Settings Panel")!.ActiveSelf);
            // Reads a button's pixel, because a dimmer left behind would darken Home even with
            // both panels inactive.
            Assert.True(ScreenPixels.Near(ScreenPixels.PixelIn(d, "Coloring Button", 0.1f, 0.5f), Crayonbox.Ui.Theme.Coral), "Home is not back in full color");
        });
    }

    [Fact]
    public void Escape_leaves_the_picture_list()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Coloring Button");
            d.Step(5);
            Assert.True(d.Find("Image List Page")!.ActiveSelf);
            d.PressKey(Engine.Input.Key.Escape);
            // No step comes between the key and this check, so the page has to have changed by the
            // time PressKey returns.
            Assert.True(d.Find("Home Page")!.ActiveSelf);
            Assert.Equal("", StaticInfo.CategoryName);
        });
    }
}
