/*
 * Checks what surrounds the painting: the zoom button, the settings each tool brings, the layout
 * at several window sizes, and what is given back when the scene closes. Each test starts its own
 * app, opens the picture and acts through the driver, then reads component state, screen bounds or
 * single screen pixels. The release tests collect textures or a live count beforehand and compare
 * once Home is up again, since the canvas is gone by then.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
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
            // Moved off center first, otherwise the recentring could not be seen.
            view.AnchoredPosition = new Vector2(40, -25);
            d.Tap("Zoom Button");
            d.StepSeconds(0.4f);
            // Read 0.4 seconds after the tap, once the zoom has run its course, and compared to
            // three decimals.
            Assert.Equal(0.8f, view.LocalScale.X, 3);
            Assert.Equal(Vector2.Zero, view.AnchoredPosition);
            d.Tap("Zoom Button");
            d.StepSeconds(0.4f);
            Assert.Equal(1f, view.LocalScale.X, 3);
        });
    }

    // The fill tool's range is the one the canvas starts with; the others come from the palette list.
    [Theory]
    [InlineData("Fill Tool", true, false, 10f, 20f)]
    [InlineData("Marker Tool", false, true, 12f, 48f)]
    [InlineData("Spray Tool", false, true, 24f, 80f)]
    [InlineData("Eraser Tool", false, true, 16f, 64f)]
    public void Each_tool_sets_pan_the_size_slider_and_its_tip_and_only_the_chosen_tool_is_lit(string button, bool panOn, bool hasTip, float min, float max)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            // Start from another tool so each case switches.
            d.Tap(button == "Crayon Tool" ? "Marker Tool" : "Crayon Tool");
            d.Tap(button);
            var view = canvas.coloringCanvas!.SceneObject;
            // Dragging and pinching are switched together: on for the fill tool, off for the
            // brushes and the eraser, whose presses paint.
            Assert.Equal(panOn, view.GetComponent<CustomDragTranslate>()!.isEnable);
            Assert.Equal(panOn, view.GetComponent<CustomPinchScale>()!.isEnable);
            // A tool with a tip puts its texture into the material; the fill tool must leave none
            // there, not even the crayon's from the tap before.
            Assert.Equal(hasTip, canvas.ColoringMaterial!.GetTexture("_DrawingTex") != null);
            Assert.Equal(hasTip, canvas.drawSizeSlider!.SceneObject.ActiveSelf);
            // For the marker this is (12 + 48) / 2 = 30, for the fill tool 15.
            Assert.Equal((min + max) / 2, canvas.drawSize); // the middle of the tool's size range

            // The chosen tool shows its blue highlight; the one before it is white again.
            Assert.True(IsBlue(ToolRim(d, button)), $"{button} is not lit: {ToolRim(d, button)}");
            Assert.True(IsWhite(ToolRim(d, "Crayon Tool")), "the tool chosen before stays lit");
            if (hasTip)
            {
                // The size slider's handle wears the tool's icon, and dragging it to the top sets the largest brush.
                var icon = (Image)canvas.drawSizeSlider.TargetGraphic!;
                var tool = d.Require(button).GetComponent<Crayonbox.Coloring.Swatches.SetTool>()!;
                Assert.NotNull(icon.Sprite);
                Assert.Same(tool.handleIcon!.Texture, icon.Sprite!.Texture);
                var slider = canvas.drawSizeSlider.GetComponent<RectTransform>()!.ScreenBounds;
                // The drag ends 20 pixels above the slider's top, so the value has to stop at its
                // maximum, which is compared exactly.
                d.Drag(new Vector2(slider.Center.X, slider.Center.Y), new Vector2(slider.Center.X, slider.YMax + 20), 5);
                Assert.Equal(max, canvas.drawSize);
            }
        });
    }

    /// <summary>A point on a tool button between its icon and its edge.</summary>
    private static Color32 ToolRim(Crayonbox.Engine.Testing.GameDriver d, string tool)
    {
        // Samples 16% in from the left edge at half height; on a button 100 pixels wide that is 16
        // pixels in, where the highlight shows and the icon does not.
        var b = d.Require(tool).GetComponent<RectTransform>()!.ScreenBounds;
        return d.ScreenPixel((int)(b.X + b.Width * 0.16f), (int)(b.Y + b.Height * 0.5f));
    }

    /// <summary>
    /// White has plenty of blue too, so red must also be low: (60, 140, 240) passes and (255, 255,
    /// 255) does not.
    /// </summary>
    private static bool IsBlue(Color32 c) => c.B > 200 && c.R < 120;
    private static bool IsWhite(Color32 c) => c.R > 235 && c.G > 235 && c.B > 235;

    /// <summary>
    /// The shapes run from 1.25 (1000 x 800) to about 2.29 (1600 x 700), so both the height and the
    /// width get to be the tight side.
    /// </summary>
    [Theory]
    [InlineData(800, 500)]
    [InlineData(1024, 768)]
    [InlineData(1000, 800)]
    [InlineData(1600, 700)]
    [InlineData(1920, 1200)]
    public void After_a_resize_the_picture_is_refitted_and_clear_of_the_tools_and_the_palette(int w, int h)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            try
            {
                d.Game.SetWindowSize(w, h);
                d.Step(3);
                var frame = d.Require("Picture Frame").GetComponent<RectTransform>()!.ScreenBounds;
                // The picture must stay square, to one decimal place.
                Assert.Equal(frame.Width, frame.Height, 1);
                foreach (var other in new[] { "Tools", "Palettes", "Brush Size Slider", "Shade Slider", "Effects", "Home Button", "Undo Button", "Zoom Button", "Done Button" })
                {
                    var b = d.Require(other).GetComponent<RectTransform>()!.ScreenBounds;
                    // Two boxes overlap only if they do so on both axes. The comparisons are
                    // strict, so boxes that just touch are fine: a frame ending at x 500 and a
                    // button starting at 500 do not overlap.
                    var overlaps = b.X < frame.XMax && frame.X < b.XMax && b.Y < frame.YMax && frame.Y < b.YMax;
                    Assert.False(overlaps, $"{other} {b} overlaps the picture {frame} at {w}x{h}");
                }
                // The effect card sits between the palette strip and the right-hand buttons.
                var card = d.Require("Effects").GetComponent<RectTransform>()!.ScreenBounds;
                foreach (var other in new[] { "Palettes", "Done Button", "Shade Slider", "Zoom Button" })
                {
                    var b = d.Require(other).GetComponent<RectTransform>()!.ScreenBounds;
                    Assert.False(b.X < card.XMax && card.X < b.XMax && b.Y < card.YMax && card.Y < b.YMax, $"the effect card {card} overlaps {other} {b} at {w}x{h}");
                }
                // The picture takes most of the height left above the palette.
                Assert.True(frame.Height > h * 0.55f, $"the picture is only {frame.Height} px high at {w}x{h}");
            }
            finally
            {
                // Runs even when a check above fails, so the window does not keep the size under
                // test.
                d.Game.SetWindowSize(1280, 800);
                d.Step(2);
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
            // The textures are gathered while the scene is open, because the canvas and its undo
            // stack are not to be relied on after it closes.
            var owned = new List<Texture> { canvas.activeRenderTexture!, canvas.floodFillMask! };
            owned.AddRange(canvas.undoStack.Select(s => s.Target!));
            // The layer, the mask and one snapshot for each of the two taps. The count also makes
            // sure the release check below is not run on too short a list.
            Assert.Equal(4, owned.Count);
            d.Tap("Home Button");
            Assert.True(AppHost.HomeIsUp(d));
            Assert.All(owned, t => Assert.True(t.IsReleased, t + " was not released"));
            // The static reference has to be cleared as well, or it would keep the closed canvas
            // reachable.
            Assert.Null(AdvancedColoringSystem.Instance);
        });
    }

    [Fact]
    public void Opening_a_picture_again_and_again_gives_back_every_gpu_object_it_made()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            // One whole visit with a fill, so that a mask and an undo snapshot are made and have
            // to be given back too.
            void RoundTrip()
            {
                var canvas = Open(d);
                var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
                d.TapAt(ScreenAt(inside));
                d.Tap("Home Button");
                Assert.True(AppHost.HomeIsUp(d));
            }
            // The first visit loads the shared pictures (line art, patterns, effects) that stay cached.
            RoundTrip();
            var before = GpuObjects.Live;
            for (var i = 0; i < 4; i++) RoundTrip();
            // Four visits make even a small leak plain: one object lost per visit would leave the
            // count 4 higher.
            Assert.Equal(before, GpuObjects.Live);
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

            // Asked for after the zoom, which has moved the region on screen. The press starts
            // where a tap would fill, so an unchanged layer means something.
            var from = ScreenAt(inside);
            d.Input.Press(from);
            d.StepSeconds(0.3f);
            for (var i = 1; i <= 10; i++)
            {
                // Ten moves of 6 pixels carry the pointer 60 to the right.
                d.Input.MoveTo(from + new Vector2(6 * i, 0));
                d.Step();
            }
            d.Input.Release();
            d.Step(2);
            Assert.True(view.AnchoredPosition.X > 10, $"the press did not pan: {view.AnchoredPosition}");
            // Letting go at the end of a pan must not count as a tap, and neither the wheel nor
            // the drag may change a pixel.
            Assert.Equal(before, canvas.activeRenderTexture!.ReadPixels());
        });
    }
}
