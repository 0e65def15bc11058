/*
 * Drives the app from scene to scene by tapping and stepping frames, and checks which scene is up,
 * whether the loading panel is shown and what color the screen has at chosen points. A test starts
 * an AppHost, at the splash or already at Home, and works inside app.Run, where the driver
 * advances frames and finds objects by name. Two tests compare the number of live GPU objects
 * before and after, and the last one measures Home's buttons in three window sizes.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Testing;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.TestSupport.ScreenPixels;
using Crayonbox.Ui;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Shell;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. These tests need that,
/// since the scene loader's instance and the count of live GPU objects are static.
/// </summary>
[Collection("App")]
public sealed class NavigationTests
{
    [Fact]
    public void Start_shows_the_splash_then_home_behind_the_loading_panel()
    {
        using var app = AppHost.Start();
        app.Run(d =>
        {
            d.Step();
            Assert.Equal(SplashScene.Name, d.Game.Scenes.CurrentScene.Name);
            // With no catalogue client the splash asks for Home in its first frame.
            Assert.True(SceneLoaderManager.instance!.IsLoadingShown);

            Assert.True(d.WaitForScene("Home", 120));
            var framesToHome = d.Game.FrameCount;
            // Activation is held for half a second at 0.9.
            Assert.InRange(framesToHome, 30, 45);
            // Home takes the panel down once its first category of pictures is in.
            Assert.True(SceneLoaderManager.instance.IsLoadingShown);
            // Home being the current scene is not enough to go on with, as the panel was still up
            // a moment ago; this has to hold before anything is tapped.
            Assert.True(AppHost.HomeIsUp(d));
            // A first start greets the grown-ups; once confirmed, the cards show in full color.
            Assert.True(d.Find("For Parents Panel")!.ActiveSelf);
            d.Tap("OK Button");
            Assert.True(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6));
        });
    }

    /// <summary>
    /// Each scene is recognised by a color of its own, so a scene that became current but was not
    /// drawn would still fail. The way back differs as well: the memory game leaves through a
    /// button with another name.
    /// </summary>
    public static TheoryData<string, string, string, float, float, Color, string> Activities => new()
    {
        // activity button, scene, an object in the scene's own color, where in it to look, that color, the way back
        { "Color By Number Button", "CBN Image", "Band", 0.5f, 0.1f, Theme.Teal, "Back Button" },
        { "Memory Game Button", "Memory Game", "Level Pill", 0.08f, 0.5f, Theme.Sunny, "Home Button" },
        { "Fireworks Button", "FireWorks", "Back Button", 0.08f, 0.5f, Theme.Violet, "Back Button" },
    };

    [Theory]
    [MemberData(nameof(Activities))]
    public void Each_activity_opens_behind_the_loading_panel_and_comes_back(string button, string scene, string probe, float x, float y, Color accent, string back)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap(button);
            Assert.True(SceneLoaderManager.instance!.IsLoadingShown);
            // A pixel near the corner shows that the panel's cream reaches the edge of the window
            // and not just its middle.
            var panel = d.ScreenPixel(10, 10);
            Assert.True(Near(panel, Theme.Cream, 6), $"loading panel shows {panel}");

            Assert.True(d.WaitForScene(scene, 120));
            // The panel may still be up in the frame where the scene becomes current, so two more
            // frames pass before it has to be gone.
            d.Step(2);
            Assert.False(SceneLoaderManager.instance.IsLoadingShown);
            Assert.True(Near(PixelIn(d, probe, x, y), accent, 6));

            d.Tap(back);
            Assert.True(AppHost.SceneIsUp(d, "Home"));
            Assert.True(Near(PixelIn(d, "Coloring Button", 0.08f, 0.2f), Theme.Coral, 6));
        });
    }

    [Fact]
    public void Escape_is_the_back_action_of_an_activity()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Fireworks Button");
            Assert.True(d.WaitForScene("FireWorks", 120));
            d.Step(2);
            // No button is tapped here: the key alone has to lead back to Home.
            d.PressKey(Engine.Input.Key.Escape);
            Assert.True(AppHost.SceneIsUp(d, "Home"));
        });
    }

    [Fact]
    public void A_cold_start_into_home_is_sent_back_to_the_first_scene()
    {
        using var app = AppHost.Start(bootFirstScene: false);
        app.Run(d =>
        {
            // Home is loaded without the first scene having run. Two frames later the scene loader
            // must exist, and Home must still come up in the end.
            d.Game.Scenes.LoadScene("Home");
            d.Step(2);
            Assert.NotNull(SceneLoaderManager.instance);
            Assert.True(AppHost.HomeIsUp(d));
        });
    }

    [Fact]
    public void Fifty_scene_changes_leak_no_gpu_objects()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            void RoundTrip()
            {
                d.Tap("Fireworks Button");
                Assert.True(d.WaitForScene("FireWorks", 120));
                d.Step(2);
                d.Tap("Back Button");
                Assert.True(AppHost.HomeIsUp(d));
            }
            // The first trip is left out of the measurement, so that whatever is created once and
            // then kept already exists when the count is taken. The 25 trips that follow make two
            // scene changes each, which gives the fifty, and the count must then be exactly equal.
            RoundTrip();
            var before = GpuObjects.Live;
            for (var i = 0; i < 25; i++) RoundTrip();
            Assert.Equal(before, GpuObjects.Live);
        });
    }

    [Fact]
    public void Closing_the_app_gives_back_every_gpu_object()
    {
        // Counted before the app exists. The app is not held by a using, because it has to be
        // disposed before the second count and not at the end of the method.
        var before = GpuObjects.Live;
        var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            d.Tap("Coloring Button");
            d.Step(5);
            // Without this, a count that never moved would make the final comparison pass and
            // prove nothing.
            Assert.True(GpuObjects.Live > before);
        });
        app.Dispose();
        app.DeleteFiles();
        Assert.Equal(before, GpuObjects.Live);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 500)]
    [InlineData(1920, 1200)]
    public void Home_fits_the_window(int width, int height)
    {
        using var app = AppHost.StartAtHome(width: width, height: height);
        app.Run(d =>
        {
            foreach (var name in new[] { "Coloring Button", "Color By Number Button", "Memory Game Button", "Fireworks Button" })
            {
                var b = d.Require(name).GetComponent<Engine.Ui.RectTransform>()!.ScreenBounds;
                Assert.True(b.X >= 0 && b.Y >= 0 && b.XMax <= width && b.YMax <= height, $"{name} at {b} leaves the {width}x{height} window");
                // Dividing by the canvas scale turns screen pixels into the canvas units of the
                // minimum: at a scale of 0.5, a button 60 pixels wide counts as 120.
                Assert.True(b.Width / d.Game.Ui.Canvases[0].ScaleFactor >= Theme.MinTarget);
            }
            // The picture is kept for people to look at, one per size, such as home-800x500.png;
            // nothing compares it.
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            d.SaveScreenshot(Path.Combine(dir, $"home-{width}x{height}.png"));
        });
    }
}
