using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The canvas view: zoom toggle, pan and pinch with each tool, and what leaving the scene lets go.</summary>
[Collection("App")]
public sealed class ColoringViewTests
{
    [Fact]
    public void Zoom_recentres_and_scales_to_0_8_then_back_to_1()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var view = canvas.coloringCanvas!.SceneObject.GetComponent<RectTransform>()!;
            view.AnchoredPosition = new Vector2(40, -25);
            d.Tap("Zoom Button");
            d.StepSeconds(0.4f);
            Assert.Equal(0.8f, view.LocalScale.X, 3);
            Assert.Equal(Vector2.Zero, view.AnchoredPosition);
            d.Tap("Zoom Button");
            d.StepSeconds(0.4f);
            Assert.Equal(1f, view.LocalScale.X, 3);
        });
    }

    [Theory]
    [InlineData("Fill Tool", true, false)]
    [InlineData("Brush Tool", false, true)]
    [InlineData("Eraser Tool", false, true)]
    public void The_fill_tool_leaves_pan_and_pinch_on_and_the_brushes_switch_them_off_and_show_the_size_slider(string button, bool panOn, bool hasTip)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            d.Tap("Brush Tool");
            d.Tap(button);
            var view = canvas.coloringCanvas!.SceneObject;
            Assert.Equal(panOn, view.GetComponent<CustomDragTranslate>()!.isEnable);
            Assert.Equal(panOn, view.GetComponent<CustomPinchScale>()!.isEnable);
            Assert.Equal(hasTip, canvas.ColoringMaterial!.GetTexture("_DrawingTex") != null);
            Assert.Equal(hasTip, canvas.drawSizeSlider!.SceneObject.ActiveSelf);
            Assert.Equal(30f, canvas.drawSize); // the middle of the tool's size range
            if (hasTip)
            {
                // Dragging the size slider to its top sets the largest brush.
                var slider = canvas.drawSizeSlider.GetComponent<RectTransform>()!.ScreenBounds;
                d.Drag(new Vector2(slider.Center.X, slider.Center.Y), new Vector2(slider.Center.X, slider.YMax + 20), 5);
                Assert.Equal(48f, canvas.drawSize);
            }
        });
    }

    [Fact]
    public void Leaving_the_scene_releases_the_paint_layer_the_snapshots_and_the_mask()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.TapAt(ScreenAt(inside));
            d.TapAt(ScreenAt(inside));
            var owned = new List<Texture> { canvas.activeRenderTexture!, canvas.floodFillMask! };
            owned.AddRange(canvas.undoStack);
            Assert.Equal(4, owned.Count);
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            Assert.All(owned, t => Assert.True(t.IsReleased, t + " was not released"));
            Assert.Null(AdvancedColoringSystem.Instance);
        });
    }

    [Fact]
    public void With_the_fill_tool_a_held_press_pans_the_picture_and_the_wheel_zooms_it_without_filling()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var view = canvas.coloringCanvas!.SceneObject.GetComponent<RectTransform>()!;
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            var before = canvas.activeRenderTexture!.ReadPixels();

            var centre = ScreenAt(new Vector2(0.5f, 0.5f));
            d.Wheel(3, centre);
            d.Step(5);
            Assert.True(view.LocalScale.X > 1.05f, $"the wheel did not zoom: {view.LocalScale.X}");

            var from = ScreenAt(inside);
            d.Input.Press(from);
            d.StepSeconds(0.3f);
            for (var i = 1; i <= 10; i++)
            {
                d.Input.MoveTo(from + new Vector2(6 * i, 0));
                d.Step();
            }
            d.Input.Release();
            d.Step(2);
            Assert.True(view.AnchoredPosition.X > 10, $"the press did not pan: {view.AnchoredPosition}");
            Assert.Equal(before, canvas.activeRenderTexture!.ReadPixels());
        });
    }
}
