using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Home;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using PopUp = Crayonbox.Shell.SceneLoaderManager.PopUpType;

namespace Crayonbox.Tests.CrossPromo;

/// <summary>The scene loader's house-ad window over the scenes: how it opens and how it goes.</summary>
[Collection("App")]
public sealed class HouseAdWindowTests
{
    private static SceneLoaderManager Loader => SceneLoaderManager.instance!;

    // The stand-in client's pictures are this solid blue.
    private static readonly Color32 StubBlue = new Color(0.1f, 0.2f, 0.9f).ToColor32();

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 40;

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
            d.Step(5);
            Assert.True(Near(StubBlue, WindowCentre(d)), "the house ad is not on screen: " + WindowCentre(d));

            d.PressKey(Key.Escape);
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
}
