/*
 * Checks how a game driver finds objects by name, taps them, and steps the game by frames, seconds
 * or until a condition or scene arrives. The headless tests build a small tree with UiScene, act
 * through the driver, then compare click records, exception messages or the frame count. The
 * screenshot test needs a real window, so it runs inside the GL fixture's callback and reads the
 * saved PNG back afterwards.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Imaging;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Testing;

public class GameDriverTests
{
    [Fact]
    public void Tapping_an_object_hidden_under_another_fails_and_clicks_nothing()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicks = new List<string>();
        ui.Button("Play", 100, 100, 200, 100, onClick: () => clicks.Add("Play"));
        // Made after the button and spanning (0, 0) to (600, 400), the curtain hides the whole
        // button, which spans (100, 100) to (300, 200).
        ui.Image("Curtain", 0, 0, 600, 400);

        var ex = Assert.Throws<InvalidOperationException>(() => h.Driver.Tap("Play"));

        Assert.Contains("'canvas/Play' is covered by 'canvas/Curtain'", ex.Message);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Tapping_an_object_clicks_it_even_when_its_own_child_is_on_top()
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        var clicks = 0;
        var button = ui.Button("Play", 100, 100, 200, 100, onClick: () => clicks++);
        // Child positions count from the parent's corner, so the icon spans (150, 125) to (250,
        // 175) on screen, around the button's centre at (200, 150).
        ui.Image("Icon", 50, 25, 100, 50, button.SceneObject);

        h.Driver.Tap("Play");
        h.Driver.Tap("canvas/Play");

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Asking_for_an_object_that_is_not_there_names_it()
    {
        using var h = new HeadlessGame();
        var ex = Assert.Throws<InvalidOperationException>(() => h.Driver.Tap("Nothing Here"));
        Assert.Contains("no object named 'Nothing Here'", ex.Message);
    }

    [Fact]
    public void Stepping_until_a_condition_stops_as_soon_as_it_holds_or_gives_up_after_the_budget()
    {
        using var h = new HeadlessGame();

        Assert.True(h.Driver.StepUntil(() => h.Game.FrameCount >= 5, maxFrames: 100));
        Assert.Equal(5, h.Game.FrameCount);
        // Giving up returns false instead of throwing, after the full budget: 5 frames so far plus
        // 7 makes the 12 checked next.
        Assert.False(h.Driver.StepUntil(() => false, maxFrames: 7));
        Assert.Equal(12, h.Game.FrameCount);
    }

    [Fact]
    public void Waiting_for_a_scene_covers_the_whole_asynchronous_load()
    {
        using var h = new HeadlessGame();
        h.Game.Scenes.Register("Later", g => SceneObject.Create(g, "later root"));
        h.Game.Scenes.LoadSceneAsync("Later");

        Assert.True(h.Driver.WaitForScene("Later", maxFrames: 10));
        Assert.NotNull(h.Driver.Find("later root"));
        // No scene of this name is registered, so the wait can only run out.
        Assert.False(h.Driver.WaitForScene("Elsewhere", maxFrames: 3));
    }

    [Fact]
    public void Stepping_seconds_runs_whole_frames_of_the_manual_clock()
    {
        using var h = new HeadlessGame(step: 0.05f);
        h.Driver.StepSeconds(0.5f);
        // 0.5 s at 0.05 s a frame is 10 frames.
        Assert.Equal(10, h.Game.FrameCount);
        Assert.Equal(0.5, h.Game.Clock.Time, 5);
    }
}

[Collection(GlCollection.Name)]
public class GameDriverScreenshotTests(GlFixture gl)
{
    [Fact]
    public void A_screenshot_is_a_png_of_the_window_the_right_way_up()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("shots", "window.png");
        gl.Run(d =>
        {
            new UiScene(d.Game).Image("bottom-left square", 0, 0, 100, 100, color: new Color(1, 0, 0));
            d.SaveScreenshot(path);
        });

        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out var image, out var error), error);
        Assert.Equal((GlFixture.Width, GlFixture.Height), (image!.Width, image.Height));
        // PNG rows run top-down: the square is in the last rows.
        Color32 Png(int x, int yFromTop)
        {
            // Four bytes a pixel, rows packed without padding: in an image 1280 wide, (50, 2)
            // starts at byte (2 * 1280 + 50) * 4 = 10440.
            var i = (yFromTop * image.Width + x) * 4;
            return new Color32(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]);
        }
        AssertRgb(Red, Png(50, GlFixture.Height - 50), "bottom-left of the picture");
        AssertRgb(Black, Png(50, 50), "top-left of the picture");
        // The square ends at x = 100, so a picture mirrored left to right or stretched would fail
        // here or at the first sample.
        AssertRgb(Black, Png(150, GlFixture.Height - 50), "right of the square");
    }
}
