/*
 * Drives the coloring scene in a running app with simulated mouse, wheel and touch input, and
 * judges the result by the paint layer's pixels, the undo stack, the view's scale and position,
 * and the sounds played. Each test starts its own app at Home and opens the picture inside
 * app.Run. Canvas positions are pairs from 0 to 1 measured from the bottom-left; ScreenAt turns
 * them into screen points and has to be asked again after a zoom, pan or resize, because those
 * move the picture. RegionMask and CanvasUvAt work out the expected region and position, so that a
 * stroke or zoom can be checked against them.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Coloring.Swatches;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The coloring scene as a mouse user and a small child meet it: resizes, zoom, pan, held presses, taps again.</summary>
[Collection("App")]
public sealed class ColoringMouseTests
{
    private static readonly Color32 White = new(255, 255, 255);
    /// <summary>
    /// The first basic color is what a freshly opened picture paints with, so tests that choose no
    /// color expect this one.
    /// </summary>
    private static readonly Color32 Red = PaletteData.BasicColors[0].ToColor32();

    /// <summary>
    /// Wheel, pinch, pan and the zoom button act on this transform: LocalScale holds the zoom and
    /// AnchoredPosition the pan. The picture must be open, since the canvas is taken as not null.
    /// </summary>
    private static RectTransform View(AdvancedColoringSystem canvas) => canvas.coloringCanvas!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>The region of the seed with its one-pixel border, as the canvas masks a touch there.</summary>
    private static Color32[] RegionMask(AdvancedColoringSystem canvas, Vector2 uv)
    {
        // The fill runs on the line art with the canvas's own tolerance, so the mask follows that
        // setting. A pixel belongs to the region where its alpha is not 0. The mask has the line
        // art's size, so it can be indexed like a paint layer of the same size.
        var line = canvas.baseLineTexture!;
        return new FloodFill(line.GetPixels32(), (line.Width, line.Height), canvas.colorTolerance, Color.White, FillMode.ColoredArea, false)
            .EnableOutline(true, 1).GenerateMask(new Vector2(uv.X * line.Width, uv.Y * line.Height));
    }

    /// <summary>The canvas point under a screen point, 0…1 from the canvas's bottom-left.</summary>
    private static Vector2 CanvasUvAt(AdvancedColoringSystem canvas, Vector2 screen)
    {
        // ScreenToLocal takes out zoom, pan and window scale; the rest is measured from the rect's
        // corner. With a rect 600 wide starting at x -300, a local x of 150 gives (150 + 300) /
        // 600 = 0.75. Nothing is clamped, so a point off the canvas gives a value below 0 or above
        // 1.
        var rt = canvas.coloringCanvas!.rectTransform;
        var local = rt.ScreenToLocal(screen);
        var r = rt.Rect;
        return new Vector2((local.X - r.X) / r.Width, (local.Y - r.Y) / r.Height);
    }

    /// <summary>
    /// The square window changes the aspect ratio, while the other two share 1.6 and differ only in
    /// scale, so both kinds of mapping error would show.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1200)]
    [InlineData(800, 500)]
    public void A_stroke_after_a_resize_lands_under_the_pointer_and_stays_inside_its_region(int width, int height)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            // The mask is in line-art pixels, so one made before the resize still fits afterwards.
            var mask = RegionMask(canvas, inside);
            d.Tap("Marker Tool");
            d.Game.SetWindowSize(width, height);
            // The layout has to follow the new window size before ScreenAt and ScreenBounds are
            // read below.
            d.Step(3);
            var layer = canvas.activeRenderTexture!;
            var before = layer.ReadPixels();

            // From the seed straight right, well past the region's edge.
            var from = ScreenAt(inside);
            // The length is a share of the picture's width on screen, so it covers the same part
            // of the drawing at every window size: from a seed at x 0.3 it would end at 0.7.
            var to = from + new Vector2(View(canvas).ScreenBounds.Width * 0.4f, 0);
            d.Drag(from, to, 24);
            var after = layer.ReadPixels();

            // Counts pixels outside the mask that changed at all. The mask includes a one-pixel
            // border, so paint on that border is not counted as spilled.
            var spilled = Enumerable.Range(0, after.Length).Count(i => mask[i].A == 0 && after[i] != before[i]);
            Assert.True(spilled == 0, $"{width} x {height}: {spilled} pixels painted outside the region");
            // Every point of the path that lies well inside the region is painted.
            var missed = new List<Vector2>();
            // Checks 41 evenly spaced points, both ends included; k = 20 is the middle of the
            // drag.
            for (var k = 0; k <= 40; k++)
            {
                var uv = CanvasUvAt(canvas, Vector2.Lerp(from, to, k / 40f));
                int x = (int)(uv.X * layer.Width), y = (int)(uv.Y * layer.Height);
                var deep = true;
                // A point counts only if the whole 9 x 9 block around it is in the region, so
                // points within four pixels of an edge are passed over. The bounds are tested
                // before the mask is indexed, and both loops stop at the first pixel that fails.
                for (var dy = -4; dy <= 4 && deep; dy++)
                    for (var dx = -4; dx <= 4 && deep; dx++)
                        deep = x + dx >= 0 && x + dx < layer.Width && y + dy >= 0 && y + dy < layer.Height && mask[(y + dy) * layer.Width + x + dx].A != 0;
                if (!deep) continue;
                var c = after[y * layer.Width + x];
                // Each channel may differ by up to 12, so a slightly soft brush mark still counts
                // as painted.
                if (Math.Abs(c.R - Red.R) > 12 || Math.Abs(c.G - Red.G) > 12 || Math.Abs(c.B - Red.B) > 12) missed.Add(uv);
            }
            Assert.True(missed.Count == 0, $"{width} x {height}: the stroke missed {string.Join(" ", missed)}");
            // Without this check the test could pass with nothing painted, if no point of the path
            // were deep enough to be looked at.
            AssertNear(Red, after[PaintIndex(layer, inside)], "under the pointer where the stroke began", 12);
        });
    }

    [Fact]
    public void A_stroke_that_starts_on_a_line_paints_the_region_it_reaches_as_its_own_undo_step()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var line = canvas.baseLineTexture!;
            var (inside, outside, _) = FindRegion(line);
            d.TapAt(ScreenAt(outside)); // the previous touch's region
            AssertNear(Red, Paint(outside), "the first fill");

            // From the seed rightwards to the first line pixel: the stroke starts there and runs back in.
            var px = line.GetPixels32();
            // Walks right along the seed's row while any channel is 120 or more, and stops at the
            // first pixel with all three below it. This needs a line to the right of the seed,
            // which a closed region has.
            int sx = (int)(inside.X * line.Width), sy = (int)(inside.Y * line.Height);
            while (px[sy * line.Width + sx] is { R: >= 120 } or { G: >= 120 } or { B: >= 120 }) sx++;
            // The half pixel aims at the pixel's center: pixel 200 of 1000 becomes 0.2005, which
            // cannot round to its neighbor on the way to the screen and back.
            var onLine = new Vector2(sx + 0.5f, sy + 0.5f) / new Vector2(line.Width, line.Height);

            d.Tap("Marker Tool");
            var blue = new Color32(30, 60, 220);
            // A color unlike the first fill's shows which of the two regions the stroke painted.
            canvas.setColor(blue.ToColor(), ColorTypes.Simple);
            // Counted after the first fill, so the drag alone must account for the one extra step.
            var steps = canvas.undoStack.Count;
            d.Drag(ScreenAt(onLine), ScreenAt(inside), 12);
            AssertNear(blue, Paint(inside), "the region the stroke reached", 12);
            // The stroke starts on a line, where no region is under the pointer. If it kept the
            // region of the touch before, the paint would land here instead.
            AssertNear(Red, Paint(outside), "the previous touch's region");
            Assert.Equal(steps + 1, canvas.undoStack.Count);

            // Undoing once must take back the whole drag and stop there, so both regions are
            // checked.
            d.Tap("Undo Button");
            AssertNear(White, Paint(inside), "one undo takes the stroke away");
            AssertNear(Red, Paint(outside), "and leaves the fill before it");
        });
    }

    [Fact]
    public void A_tap_on_a_line_fills_nothing_and_makes_no_undo_step()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, onLine) = FindRegion(canvas.baseLineTexture!);
            // A real fill first gives the layer some paint and the undo stack an entry, so the
            // comparison below is not between two empty states.
            d.TapAt(ScreenAt(inside));
            var before = canvas.activeRenderTexture!.ReadPixels();
            var steps = canvas.undoStack.Count;
            // With the color changed, a fill that went through by mistake would alter pixels
            // instead of painting red over red.
            canvas.setColor(new Color(0.1f, 0.8f, 0.2f), ColorTypes.Simple);
            d.TapAt(ScreenAt(onLine));
            Assert.Equal(before, canvas.activeRenderTexture.ReadPixels());
            Assert.Equal(steps, canvas.undoStack.Count);
        });
    }

    [Fact]
    public void Tapping_the_chosen_swatch_again_hands_it_over_again()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            // Being active in the hierarchy matters as well as being on, because only a swatch
            // that is on show can be tapped.
            var chosen = d.Game.Scenes.FindAll<SetColor>().First(s => s.GetComponent<Toggle>() is { IsOn: true } && s.SceneObject.ActiveInHierarchy);
            var sounds = SoundEffectManager.Instance!.audioSource.History;
            canvas.colorValueSlider!.Value = 0.95f; // nearly white
            // The count is taken after the slider moves, so only the tap can add to it. The same
            // sounds reference is counted again afterwards, which relies on History being the live
            // list.
            var clicks = sounds.Count(h => h == "OnClickTool");

            d.Tap(chosen.SceneObject);
            Assert.Equal(clicks + 1, sounds.Count(h => h == "OnClickTool"));
            // The middle of the slider is the unshaded position, which the fill below confirms by
            // matching the swatch's own color.
            Assert.Equal(0.5f, canvas.colorValueSlider.Value);
            d.TapAt(ScreenAt(inside));
            AssertNear(chosen.colorImage!.Color.ToColor32(), Paint(inside), "the swatch's own color, no longer shaded");
        });
    }

    [Fact]
    public void Tapping_the_chosen_brush_again_resets_its_size()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            d.Tap("Marker Tool");
            var slider = canvas.drawSizeSlider!;
            // Choosing the tool puts the slider at the middle of its range; this is the value the
            // second tap must bring back.
            var middle = slider.Value;
            slider.Value = slider.MaxValue;
            Assert.Equal(slider.MaxValue, canvas.drawSize);
            var sounds = SoundEffectManager.Instance!.audioSource.History;
            var clicks = sounds.Count(h => h == "OnClickTool");

            d.Tap("Marker Tool");
            // Only asks for at least one more click sound, unlike the swatch test, which wants
            // exactly one.
            Assert.True(sounds.Count(h => h == "OnClickTool") > clicks, "no sound for the second tap");
            Assert.Equal(middle, slider.Value);
            // The slider and the brush size are checked separately, since moving the handle back
            // without telling the canvas would leave the large brush in use.
            Assert.Equal(middle, canvas.drawSize);
        });
    }

    /// <summary>
    /// The outward case first zooms in, so that it starts from an enlarged view.
    /// </summary>
    public enum Zoom { WheelIn, WheelOutAfterIn, TouchPinch }

    [Theory]
    [InlineData(Zoom.WheelIn)]
    [InlineData(Zoom.WheelOutAfterIn)]
    [InlineData(Zoom.TouchPinch)]
    public void The_wheel_and_a_pinch_zoom_about_the_pointer(Zoom how)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var view = View(canvas);
            // The point is off center on purpose: zooming about the middle of the picture would
            // hold a central point still and go unnoticed.
            var at = ScreenAt(new Vector2(0.3f, 0.68f));
            if (how == Zoom.WheelOutAfterIn)
            {
                d.Wheel(4, ScreenAt(new Vector2(0.5f, 0.5f)));
                d.Step(2);
            }
            // Taken after any zoom that sets up the case, so only the gesture under test can cause
            // drift.
            var under = CanvasUvAt(canvas, at);
            var scale = view.LocalScale.X;
            switch (how)
            {
                case Zoom.WheelIn:
                    d.Wheel(3, at);
                    break;
                case Zoom.WheelOutAfterIn:
                    d.Wheel(-2, at);
                    break;
                case Zoom.TouchPinch:
                    for (var i = 0; i <= 8; i++)
                    {
                        // The fingers move apart evenly, from 60 to 156 pixels, so their midpoint
                        // stays at the chosen point throughout.
                        var spread = new Vector2(30 + 6 * i, 0);
                        d.Input.Touch(1, at - spread);
                        d.Input.Touch(2, at + spread);
                        d.Step();
                    }
                    d.Input.Lift(1);
                    d.Input.Lift(2);
                    break;
            }
            d.Step(2);
            // If nothing zoomed, the drift would be zero and the next check would prove nothing.
            Assert.True(MathF.Abs(view.LocalScale.X - scale) > 0.1f, $"{how}: no zoom ({scale} -> {view.LocalScale.X})");
            // Turns the difference into screen pixels at the new zoom. Zooming from 1 to 1.5 about
            // the picture's center would move x 0.3 to about 0.367, which is 60 pixels on a
            // picture now 900 wide, far over the limit of 1.5.
            var drift = (CanvasUvAt(canvas, at) - under) * view.ScreenBounds.Width;
            Assert.True(drift.Length() < 1.5f, $"{how}: the point under the pointer drifted {drift} screen pixels");
        });
    }

    public enum MouseGesture { Wheel, RightDrag, MiddleDrag }

    [Theory]
    [InlineData("Marker Tool", MouseGesture.Wheel)]
    [InlineData("Marker Tool", MouseGesture.RightDrag)]
    [InlineData("Eraser Tool", MouseGesture.MiddleDrag)]
    [InlineData("Fill Tool", MouseGesture.RightDrag)]
    public void With_every_tool_the_wheel_zooms_and_a_right_or_middle_drag_pans(string tool, MouseGesture gesture)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var view = View(canvas);
            d.Tap(tool);
            // Zoomed in a little first, so a pan has room to move the picture.
            view.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            var before = canvas.activeRenderTexture!.ReadPixels();
            var (scale, position) = (view.LocalScale.X, view.AnchoredPosition);
            // Read after the scale is set, as the screen point depends on the zoom.
            var from = ScreenAt(new Vector2(0.5f, 0.5f));
            switch (gesture)
            {
                case MouseGesture.Wheel:
                    d.Wheel(2, from);
                    break;
                case MouseGesture.RightDrag or MouseGesture.MiddleDrag:
                    if (gesture == MouseGesture.RightDrag) d.Input.PressRight(from); else d.Input.PressMiddle(from);
                    d.StepSeconds(0.3f);
                    for (var i = 1; i <= 10; i++)
                    {
                        // Ten moves add up to 60 pixels across and 40 down, about 72 in all, well
                        // beyond the 20 units the check asks for.
                        d.Input.MoveTo(from + new Vector2(6 * i, -4 * i));
                        d.Step();
                    }
                    // Both buttons are released whichever was pressed, so neither drag case leaves
                    // one held.
                    d.Input.ReleaseRight();
                    d.Input.ReleaseMiddle();
                    break;
            }
            d.Step(2);
            if (gesture == MouseGesture.Wheel) Assert.True(view.LocalScale.X > scale + 0.1f, $"{tool}: the wheel did not zoom");
            else Assert.True(Vector2.Distance(position, view.AnchoredPosition) > 20, $"{tool}: the {gesture} did not pan ({position} -> {view.AnchoredPosition})");
            // Moving the view must not touch the drawing, whichever tool is in hand.
            Assert.Equal(before, canvas.activeRenderTexture.ReadPixels());
        });
    }

    [Fact]
    public void With_a_brush_one_touch_paints_and_does_not_pan()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var view = View(canvas);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            var position = view.AnchoredPosition;
            var from = ScreenAt(inside);
            d.Input.Touch(1, from);
            d.StepSeconds(0.3f);
            for (var i = 1; i <= 8; i++)
            {
                // Eight small moves carry the finger 16 pixels to the right, enough to show up as
                // a pan if the view followed it.
                d.Input.Touch(1, from + new Vector2(2 * i, 0));
                d.Step();
            }
            d.Input.Lift(1);
            d.Step(2);
            Assert.Equal(position, view.AnchoredPosition);
            // Proves the touch reached the canvas; otherwise a view that stayed put would mean
            // nothing.
            AssertNear(Red, Paint(inside), "the touch painted", 12);
        });
    }

    [Fact]
    public void The_zoom_button_shows_what_a_tap_does_and_whether_it_is_on()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var button = d.Require("Zoom Button");
            var icon = button.Find("Icon")!.GetComponent<RawImage>()!;
            var b = button.GetComponent<RectTransform>()!.ScreenBounds;
            // A point of the button's face outside its sign.
            var (fx, fy) = ((int)b.Center.X, (int)(b.Center.Y + b.Height * 0.36f));
            // The button's color while off, kept to compare with the on state and again after the
            // second tap.
            var face = d.ScreenPixel(fx, fy);
            var zoomOut = d.Game.Textures.Load("Icons/zoom-out").Texture;
            var zoomIn = d.Game.Textures.Load("Icons/zoom-in").Texture;
            // Two nulls would count as the same object below, so a missing icon has to fail here.
            Assert.NotNull(zoomOut);
            Assert.Same(zoomOut, icon.Texture);

            d.Tap(button);
            d.StepSeconds(0.5f);
            // The zoomed-out scale is 0.8; the limit leaves a little room above it.
            Assert.True(View(canvas).LocalScale.X < 0.85f, "the tap did not zoom out");
            Assert.Same(zoomIn, icon.Texture);
            var on = d.ScreenPixel(fx, fy);
            Assert.True(Math.Abs(on.R - face.R) + Math.Abs(on.G - face.G) + Math.Abs(on.B - face.B) > 60, $"the button looks the same on ({face}) and off ({on})");

            d.Tap(button);
            d.StepSeconds(0.5f);
            Assert.True(MathF.Abs(View(canvas).LocalScale.X - 1) < 0.01f, "the second tap did not zoom back");
            Assert.Same(zoomOut, icon.Texture);
            AssertNear(face, d.ScreenPixel(fx, fy), "off again", 6);
        });
    }

    /// <summary>
    /// The last column says whether the region ends up filled. Distance decides it, not time: a
    /// 6-pixel wobble over two seconds still fills, a 120-pixel drag does not.
    /// </summary>
    [Theory]
    [InlineData("held a second", 1.0f, 0f, true)]
    [InlineData("held two seconds, a small wobble", 2.0f, 6f, true)]
    [InlineData("held and dragged away: a pan", 1.0f, 120f, false)]
    public void A_bucket_press_that_ends_where_it_started_fills_however_long_it_was_held(string what, float seconds, float move, bool fills)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            var from = ScreenAt(inside);
            d.Input.Press(from);
            d.StepSeconds(seconds);
            for (var i = 1; i <= 6; i++)
            {
                // Six equal moves: 1 pixel each for the wobble, 20 each for the pan, and none when
                // the distance is 0.
                d.Input.MoveTo(from + new Vector2(move * i / 6, 0));
                d.Step();
            }
            d.Input.Release();
            d.Step(2);
            // Paint takes a canvas point, so the same spot of the drawing is read even after the
            // picture has been panned.
            var c = Paint(inside);
            if (fills) AssertNear(Red, c, what);
            else AssertNear(White, c, what);
        });
    }

    [Fact]
    public void The_touch_burst_has_the_same_size_on_screen_at_every_zoom()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            // A point on a line fills nothing, so the tap shows the burst without changing the
            // drawing.
            var (_, _, onLine) = FindRegion(canvas.baseLineTexture!);
            var dot = canvas.clickAnimation!.Find("Dot 0")!.GetComponent<RectTransform>()!;
            // Asks for the screen point again on each call, because the zoom moves it, and
            // measures three steps after each tap, so both bursts are compared at the same age.
            float SizeAfterTap()
            {
                d.TapAt(ScreenAt(onLine));
                d.Step(3);
                return dot.ScreenBounds.Width;
            }
            var plain = SizeAfterTap();
            d.Wheel(15, ScreenAt(new Vector2(0.5f, 0.5f)));
            d.Step(2);
            // Compared without tolerance, so fifteen notches have to stop at exactly 3 and not run
            // past it.
            Assert.Equal(3f, View(canvas).LocalScale.X);
            var zoomed = SizeAfterTap();
            // A burst that grew with the picture would turn a 10-pixel dot into a 30-pixel one.
            Assert.True(MathF.Abs(plain - zoomed) < 0.5f, $"a dot is {plain} px at 1x and {zoomed} px at 3x");
        });
    }
}
