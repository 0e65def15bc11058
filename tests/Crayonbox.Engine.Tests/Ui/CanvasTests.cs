/*
 * Checks how a Canvas turns the window size into a scale factor and how rectangles below it
 * follow. Each test opens a HeadlessGame of a given size, adds a canvas and compares its
 * ScaleFactor or the ScreenBounds of a child with numbers worked out from the window. ScreenBounds
 * are in window pixels, while Rect.Size and the numbers given to Place are in reference units, so
 * the scale factor links the two.
 */
using System.Numerics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class CanvasTests
{
    // The scale is the geometric mean of the width and height ratios to 1280 x 800.
    [Theory]
    [InlineData(1280, 800, 1f)]
    [InlineData(2560, 1600, 2f)]
    [InlineData(640, 400, 0.5f)]
    [InlineData(1024, 600, 0.774597f)]   // sqrt(0.8 * 0.75)
    [InlineData(800, 1280, 1f)]          // tall: sqrt(0.625 * 1.6)
    [InlineData(1920, 800, 1.224745f)]   // wide: sqrt(1.5 * 1)
    public void The_canvas_scales_the_reference_layout_to_the_window(int width, int height, float expectedScale)
    {
        using var h = new HeadlessGame(width, height);
        var canvas = h.Create("canvas").AddComponent<Canvas>();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        var bounds = canvas.Rect.ScreenBounds;
        Assert.Equal(0f, bounds.X, 2);
        Assert.Equal(0f, bounds.Y, 2);
        Assert.Equal(width, bounds.Width, 2);
        Assert.Equal(height, bounds.Height, 2);
        // The canvas fills the window whatever its shape, so its size in units is not always 1280
        // x 800: at 1024 x 600 it is about 1322 x 775.
        Assert.Equal(width / expectedScale, canvas.Rect.Size.X, 2);
        Assert.Equal(height / expectedScale, canvas.Rect.Size.Y, 2);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1600)]
    [InlineData(1024, 600)]
    [InlineData(800, 1280)]
    public void A_button_placed_in_reference_units_keeps_its_corner_and_scales_with_the_window(int width, int height)
    {
        using var h = new HeadlessGame(width, height);
        var canvas = h.Create("canvas").AddComponent<Canvas>();
        var corner = h.Create("corner", canvas.SceneObject).AddComponent<RectTransform>()
            .Place(Vector2.One, new Vector2(64, 64), new Vector2(-24, -24));
        var s = canvas.ScaleFactor;

        var b = corner.ScreenBounds;

        // At 2560 x 1600 the scale is 2, so the 64 unit square is 128 px wide and its right edge
        // lies 48 px in, at 2512.
        Assert.Equal(64 * s, b.Width, 2);
        Assert.Equal(width - 24 * s, b.XMax, 2);
        Assert.Equal(height - 24 * s, b.YMax, 2);
    }

    [Fact]
    public void Matching_width_only_scales_by_the_width_ratio()
    {
        using var h = new HeadlessGame(2560, 800);
        // The default mix would give sqrt(2 * 1), about 1.41, for this window; with 0 the height
        // ratio drops out and 2 remains.
        var canvas = h.Create("canvas").AddComponent<Canvas>(c => c.MatchWidthOrHeight = 0f);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void After_the_window_is_resized_the_canvas_follows_on_the_next_frame()
    {
        using var h = new HeadlessGame(1280, 800);
        var canvas = h.Create("canvas").AddComponent<Canvas>();
        var child = h.Create("full", canvas.SceneObject).AddComponent<RectTransform>().Fill();

        h.Game.SetWindowSize(2560, 1600);
        // The new size is only expected to show once a frame has run.
        h.Step();

        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(2560f, child.ScreenBounds.Width, 2);
        Assert.Equal(1600f, child.ScreenBounds.Height, 2);
    }
}
