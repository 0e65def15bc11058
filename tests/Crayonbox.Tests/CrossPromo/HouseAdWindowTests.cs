/*
 * Checks when the house-ad window may appear over a scene and what is left after it goes. One test
 * installs stub ads with a plain blue picture and follows the Escape key through window, panel and
 * scene. The other holds back the server's pictures, so the window has to wait for one that
 * arrives or give up on one that does not. Both fill the loader's counter before calling
 * LoadScene, then judge by the window's active flag and by the pixel at its centre.
 */
using Crayonbox.CrossPromo;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using PopUp = Crayonbox.Shell.SceneLoaderManager.PopUpType;

namespace Crayonbox.Tests.CrossPromo;

/// <summary>The scene loader's house-ad window over the scenes: how it opens and how it goes.</summary>
[Collection("App")]
public sealed class HouseAdWindowTests
{
    private static SceneLoaderManager Loader => SceneLoaderManager.instance!;

    // The stand-in client's pictures are this solid blue.
    private static readonly Color32 StubBlue = new Color(0.1f, 0.2f, 0.9f).ToColor32();

    /// <summary>
    /// Adds up the red, green and blue differences and ignores alpha. White is about 459 away from
    /// the stub blue, far over the limit of 40, so a pale scene cannot pass for the ad.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;

    /// <summary>
    /// Works whether or not the window is open: once it has closed, the same spot shows the scene
    /// underneath, which is how the test sees that the picture is gone.
    /// </summary>
    private static Color32 WindowCentre(GameDriver d)
    {
        var c = d.CenterOf(Loader.adImageDisplay!.SceneObject);
        return d.ScreenPixel((int)c.X, (int)c.Y);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Memory Game")]
    [InlineData("FireWorks")]
    [InlineData("CBN Image")]
    public void Escape_closes_the_house_ad_first_and_the_scene_stays(string scene)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            StubHouseAds.Install(d.Game, "com.maker.puzzles");
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            Loader.LoadScene(scene, false, PopUp.CrossPromo);
            Assert.True(AppHost.SceneIsUp(d, scene), scene + " did not come up");
            Assert.True(d.StepUntil(() => Loader.InteractiveAdWindow!.ActiveSelf, 30));
            // On Home a panel lies under the window: Escape must close the window, not the panel.
            if (scene == "Home") HomeManager.Instance!.ShowSettingsPanel(true);
            // A few frames, so that the window and the panel under it are really drawn before the
            // pixel is read.
            d.Step(5);
            Assert.True(Near(StubBlue, WindowCentre(d)), "the house ad is not on screen: " + WindowCentre(d));

            d.PressKey(Key.Escape);
            // Long enough for a scene change wrongly started by the same key press to show up in
            // the checks that follow.
            d.Step(60);
            Assert.False(Loader.InteractiveAdWindow!.ActiveSelf);
            Assert.False(Near(StubBlue, WindowCentre(d)), "the house ad is still on screen");
            Assert.Null(Loader.PendingScene);
            Assert.Equal(scene, d.Game.Scenes.CurrentScene.Name);
            if (scene == "Home") Assert.True(HomeManager.Instance!.settingsPanel!.ActiveSelf, "Escape also closed the panel under the window");

            // The next Escape is the scene's again.
            d.PressKey(Key.Escape);
            if (scene == "Home") Assert.True(d.StepUntil(() => !HomeManager.Instance!.settingsPanel!.ActiveSelf, 30));
            else Assert.True(AppHost.HomeIsUp(d), "the second Escape did not go back");
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_house_ad_window_opens_only_with_its_picture_and_not_at_all_when_it_never_comes(bool pictureComes)
    {
        // The server keeps ad pictures back until ReleaseAdPictures is called, so the test decides
        // whether they come before or after the loader's deadline.
        using var server = StandInServer.Start(holdAdPictures: true);
        var packages = StandInServer.Packages(server.Content, "interactive-ads.json");
        using var app = AppHost.StartAtHome(serverUrl: server.Url);
        app.Run(d =>
        {
            var ads = InteractiveAdService.Instance!;
            var games = ServerGamesManager.Instance!;
            // The game pictures must all be cached too. One arriving later would change the
            // texture count that is taken below and compared at the end.
            Assert.True(d.WaitUntil(() => ads.adsByPackage.Count == packages.Length && ads.activeDownloads > 0
                                          && games.GetTextureCache().Count == games.GetAvailableGames().Count));
            // A picture that comes is waited for as long as it takes here; one that never comes, the usual time.
            if (pictureComes) Loader.houseAdWaitSeconds = 600;
            Loader.currentToShowInteractiveAd = Loader.maxToShowInteractiveAd;
            ads.random = new FixedRandom(0);
            Loader.LoadScene("Home", false, PopUp.CrossPromo);
            Assert.True(AppHost.HomeIsUp(d));
            // The baseline before any ad picture exists as a texture; both branches have to come
            // back to it.
            var textures = GpuObjects.Textures;

            // No empty card while the picture is on its way.
            var frames = (int)((Loader.houseAdWaitSeconds + 1) / d.Game.Clock.ManualStep);
            // Capped at 120 frames, because with the 600-second wait the full count would cover
            // 601 seconds of stepping.
            for (var i = 0; i < Math.Min(frames, 120); i++)
            {
                d.Step();
                Assert.False(Loader.InteractiveAdWindow!.ActiveSelf, $"the window opened without its picture on frame {i}");
            }
            if (!pictureComes)
            {
                // A whole waiting time on top of the frames already stepped, so the deadline has
                // certainly passed.
                d.StepSeconds(Loader.houseAdWaitSeconds);
                Assert.True(Log.Contains("House ad picture not ready in time; no house ad this time"));
            }

            // Released in both cases: in time for the long wait, and after the loader has given up
            // for the usual one.
            server.ReleaseAdPictures();
            if (pictureComes)
            {
                Assert.True(d.WaitUntil(() => Loader.InteractiveAdWindow!.ActiveSelf), "the window never opened");
                Assert.True(Log.Contains("Loaded random ad: " + packages[0]));
                d.Step(5);
                var name = ads.adsByPackage[packages[0]].interactive_ad_name;
                var served = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(server.Content, "uploads", "interactive-ads", name)));
                var expected = served.GetPixel(served.Width / 2, served.Height / 2);
                Assert.True(Near(expected, WindowCentre(d)), $"saw {WindowCentre(d)}, the picture has {expected}");
                d.Tap(Loader.closeButton!.SceneObject);
            }
            else
            {
                // The picture comes after all, too late: it is never shown and goes back at once.
                Assert.True(d.WaitUntil(() => ads.savedVersions.Count == packages.Length && ads.activeDownloads == 0));
                // One more second gives the late picture a chance to open the window, if anything
                // were still listening for it.
                d.StepSeconds(1);
                Assert.False(Loader.InteractiveAdWindow!.ActiveSelf);
                Assert.False(Log.Contains("Loaded random ad: "));
            }
            // Holds for both endings: the closed window has released its picture, and the late one
            // was released without being shown.
            Assert.Equal(textures, GpuObjects.Textures);
        });
        app.DeleteFiles();
        server.DeleteContent();
    }
}
