/*
 * Covers how a button reacts to being pressed and disabled, and how nested CanvasGroup alphas
 * combine when drawn. The button tests run in a HeadlessGame and read properties of the
 * components, while the alpha test needs real rendering and reads a pixel back through the GL
 * fixture.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.TestSupport.Pixels;

namespace Crayonbox.Engine.Tests.Ui;

public class SelectableTests
{
    [Fact]
    public void A_pressed_button_squishes_and_springs_back_past_full_size_on_release()
    {
        using var h = new HeadlessGame();
        var button = new UiScene(h.Game).Button("button", 100, 100, 200, 100);
        var rect = button.SceneObject.GetComponent<RectTransform>()!;

        // The centre of the button: (100 + 200 / 2, 100 + 100 / 2).
        h.Input.Press(new Vector2(200, 150));
        // Gives the squash time to settle at 0.9 before it is read.
        h.Step(30);
        Assert.True(button.IsPressed);
        Assert.Equal(0.9f, rect.LocalScale.X, 2);

        h.Input.Release();
        var scales = new List<float>();
        // The scale is recorded after each step because the overshoot passes in between; the final
        // value alone would not show it.
        for (var i = 0; i < 60; i++) { h.Step(); scales.Add(rect.LocalScale.X); }

        Assert.False(button.IsPressed);
        Assert.True(scales.Max() > 1.0f, "no overshoot on the way back");
        Assert.Equal(1f, scales[^1], 3);
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_greyed_and_gets_its_color_back()
    {
        using var h = new HeadlessGame();
        var button = new UiScene(h.Game).Button("button", 100, 100, 200, 100);
        var image = button.SceneObject.GetComponent<Image>()!;

        button.Interactable = false;
        // No step is taken after either assignment, so the colour must change at once.
        Assert.True(image.Color.A < 1f && image.Color.R < 1f);
        button.Interactable = true;
        Assert.Equal(Color.White, image.Color);
    }
}

[Collection(GlCollection.Name)]
public class CanvasGroupDrawTests(GlFixture gl)
{
    /// <summary>
    /// The drawn value is 255 * outer * inner: 0.5 * 0.5 gives 63.75, expected as 64, and the
    /// tolerance of 2 absorbs rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 255)]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(0.5f, 0.5f, 64)]
    [InlineData(0f, 1f, 0)]
    public void Group_alphas_multiply_down_the_tree(float outer, float inner, int expected)
    {
        gl.Run(d =>
        {
            var ui = new UiScene(d.Game);
            var panel = ui.Rect("panel", 0, 0, 600, 400);
            panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = outer);
            var card = ui.Rect("card", 0, 0, 600, 400, panel.SceneObject);
            card.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = inner);
            ui.Image("white", 100, 100, 100, 100, card.SceneObject);

            // One pixel from the middle of the image, clear of its edges.
            var px = d.CaptureScreen(new RectInt(150, 150, 1, 1));

            AssertRgb(new Color32((byte)expected, (byte)expected, (byte)expected), px[0], "white over black", 2);
        });
    }
}
