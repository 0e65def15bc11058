/*
 * Drives the coloring canvas inside a freshly started app for each test and judges it mainly by
 * the pixels of its paint layer. A test opens a picture through the harness, gets points from
 * FindRegion as fractions of the picture (in one region, in another, on a line), and turns them
 * into screen positions with ScreenAt. Input then goes through the game driver, except in the dab
 * tests, which call the brush methods directly so that they control what is drawn. Tool, color,
 * mask and undo stack live on in the canvas, so the order of steps within a test matters.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Testing;
using Crayonbox.Engine.Ui;
using Crayonbox.Shell;
using Crayonbox.Tests.TestSupport;
using Crayonbox.Engine.Basics;
using static Crayonbox.Tests.Coloring.CanvasHarness;

namespace Crayonbox.Tests.Coloring;

/// <summary>The coloring canvas driven through the real app: taps, strokes, undo, clear.</summary>
[Collection("App")]
public sealed class ColoringCanvasTests
{
    private static readonly Color32 White = new(255, 255, 255);
    /// <summary>
    /// The tap tests choose no color first, so comparing with this entry also pins the color a
    /// newly opened picture starts with.
    /// </summary>
    private static readonly Color32 Red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0].ToColor32();

    /// <summary>
    /// A picture must be open, because the fraction is mapped to the canvas's place on the screen
    /// and then tapped like any other input.
    /// </summary>
    private static void Tap(GameDriver d, Vector2 uv) => d.TapAt(ScreenAt(uv));

    [Fact]
    public void A_tap_fills_its_region_only_and_the_lines_stay_on_top()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            // The points are searched in the line art, so the test holds no coordinates of its own
            // and survives a redrawn picture that still has two regions.
            var (inside, outside, line) = FindRegion(canvas.baseLineTexture!);
            AssertNear(White, Paint(inside), "a new picture starts white");

            Tap(d, inside);

            AssertNear(Red, Paint(inside), "the tapped region");
            Assert.Equal("OnFillColor", SoundEffectManager.Instance!.audioSource.History.Last());
            AssertNear(White, Paint(outside), "another region");
            // One fill pushes one snapshot, which is what a single undo will take back.
            Assert.Single(canvas.undoStack);

            // The finished picture (and the view, through the same material) keeps the lines black.
            var finished = RenderTarget.Create(canvas.baseLineTexture!.Width, canvas.baseLineTexture.Height, "test composite");
            try
            {
                // The blit uses the canvas's own material, the one that lays the lines over the
                // paint. Checking the paint layer alone would not show whether a line survives the
                // fill.
                Gfx.Blit(canvas.activeRenderTexture!, finished, canvas.blitMaterial);
                var px = finished.ReadPixels();
                int w = finished.Width, h = finished.Height;
                // The index is row times width plus column. On a 1000 x 800 target the point
                // (0.25, 0.5) gives row 400 and column 250, so index 400250. The casts round down,
                // so a coordinate of exactly 1 would fall outside the row or the array.
                AssertNear(new Color32(0, 0, 0), px[(int)(line.Y * h) * w + (int)(line.X * w)], "a line pixel in the composite");
                AssertNear(Red, px[(int)(inside.Y * h) * w + (int)(inside.X * w)], "the region in the composite");
            }
            finally { finished.Release(); }
        });
    }

    [Fact]
    public void A_tap_on_a_line_fills_nothing_and_takes_no_snapshot()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (_, _, line) = FindRegion(canvas.baseLineTexture!);
            // The whole layer is kept and compared, so a single stray pixel anywhere fails the
            // test.
            var before = canvas.activeRenderTexture!.ReadPixels();
            // Sounds may have played before the tap, so the count before and after is compared
            // instead of expecting an empty history.
            var sounds = SoundEffectManager.Instance!.audioSource.History.Count;
            Tap(d, line);
            Assert.True(canvas.isBlackArea);
            Assert.Equal(sounds, SoundEffectManager.Instance.audioSource.History.Count);
            Assert.Empty(canvas.undoStack);
            Assert.Equal(before, canvas.activeRenderTexture!.ReadPixels());
        });
    }

    [Fact]
    public void A_second_tap_in_the_same_region_keeps_its_mask_and_a_tap_elsewhere_refills_it()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, outside, _) = FindRegion(canvas.baseLineTexture!);
            Tap(d, inside);
            // Keeps the reference, not the pixels: the second tap must leave this very object in
            // place, which shows that no new mask was made for a region already masked.
            var mask = canvas.floodFillMask;
            Assert.NotNull(mask);
            // The small shift gives a different point, 2 pixels away on a picture 1000 wide, so
            // the match has to come from the region and not from an equal position.
            Tap(d, inside + new Vector2(0.002f, 0.002f));
            Assert.Same(mask, canvas.floodFillMask);
            Tap(d, outside);
            // The mask is refilled in place: on the GPU it now holds the new region and not the old one.
            var m = canvas.floodFillMask!;
            // A mask cannot be read from the GPU directly here, so it is drawn into a target of
            // the same size and that is read. Comparing the result with GetPixels32 catches a mask
            // whose pixels changed without being uploaded.
            var onGpu = RenderTarget.Create(m.Width, m.Height, "mask read-back");
            try
            {
                Gfx.Blit(m, onGpu);
                var px = onGpu.ReadPixels();
                // Alpha carries the mask: 255 in the filled region and 0 outside it.
                Assert.Equal(255, px[PaintIndex(onGpu, outside)].A);
                Assert.Equal(0, px[PaintIndex(onGpu, inside)].A);
                Assert.Equal(m.GetPixels32(), px);
            }
            finally { onGpu.Release(); }
        });
    }

    /// <summary>
    /// Pairs each tool with the texture of its brush tip, which the test loads itself and hands to
    /// setTool in place of a tap on the tool's button.
    /// </summary>
    public static TheoryData<DrawingTools, string> BrushTools => new()
    {
        { DrawingTools.Draw, "Palettes/Brushes/Marker" },
        { DrawingTools.Eraser, "Palettes/Brushes/Eraser" },
    };

    [Theory]
    [MemberData(nameof(BrushTools))]
    public void A_stroke_paints_with_the_brush_and_the_eraser_brings_white_back(DrawingTools tool, string tip)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            if (tool == DrawingTools.Eraser)
            {
                Tap(d, inside); // something to erase
                AssertNear(Red, Paint(inside), "the fill under the eraser");
            }
            canvas.setTool(tool, null, d.Game.Textures.LoadNow(tip), 2, 12, 48, false, 1);
            // The eraser is given this color too, so white under it proves that the eraser does
            // not paint with the current color.
            canvas.setColor(Crayonbox.Coloring.Swatches.PaletteData.BasicColors[4], ColorTypes.Simple);
            var expected = tool == DrawingTools.Draw ? Crayonbox.Coloring.Swatches.PaletteData.BasicColors[4].ToColor32() : White;
            var from = ScreenAt(inside);
            // The stroke has to move, because a brush press that stays in place leaves no mark.
            // Six pixels are enough, and the start point is the one checked.
            d.Drag(from, from + new Vector2(6, 0), 6);
            AssertNear(expected, Paint(inside), $"{tool} at the stroke's start");
        });
    }

    [Fact]
    public void The_filled_region_shows_on_screen_in_the_first_frame_after_the_finger_lifts()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            var at = ScreenAt(inside);
            canvas.clickAnimation = null; // its dots would cover the pixels under test
            // This test reads the screen and not the paint layer, so frames really have to be
            // drawn.
            d.Game.DrawFrames = true;
            // Press and release are sent by hand, with nothing stepped after the release, so that
            // the captured frame is the first one after the finger lifts.
            d.Input.Press(at);
            d.Step();
            d.Input.Release();
            // A radius of 20 gives a window of 41 x 41 pixels with the finger in the middle.
            // Offsets from -20 to 20 become columns and rows 0 to 40 of the captured frame.
            const int R = 20;
            var frame = d.CaptureScreen(new RectInt((int)at.X - R, (int)at.Y - R, 2 * R + 1, 2 * R + 1));
            // Probe the region around the finger.
            var bounds = canvas.coloringCanvas!.rectTransform.ScreenBounds;
            var line = canvas.baseLineTexture!;
            var mask = canvas.floodFillMask!.GetPixels32();
            var linePx = line.GetPixels32();
            var probed = 0;
            for (var dy = -R; dy <= R; dy++)
                for (var dx = -R; dx <= R; dx++)
                {
                    var sx = (int)at.X + dx + 0.5f;
                    var sy = (int)at.Y + dy + 0.5f;
                    // Maps the centre of a screen pixel to a line art pixel. With bounds starting
                    // at 100 and 500 wide, and line art 1000 wide, a screen x of 350.5 gives 250.5
                    // / 500 * 1000 = 501.
                    int lx = (int)((sx - bounds.X) / bounds.Width * line.Width), ly = (int)((sy - bounds.Y) / bounds.Height * line.Height);
                    var i = ly * line.Width + lx;
                    // Only where the lines are not near (the view's filtering blends them in at edges).
                    var clear = true;
                    // All 49 pixels around the point must be in the mask and pure white in the
                    // line art. The loops stop at the first that is not.
                    for (var ny = -3; ny <= 3 && clear; ny++)
                        for (var nx = -3; nx <= 3 && clear; nx++)
                        {
                            // Clamping repeats the border pixels, so a neighbourhood that reaches
                            // past the picture's edge stays inside the arrays.
                            var j = Math.Clamp(ly + ny, 0, line.Height - 1) * line.Width + Math.Clamp(lx + nx, 0, line.Width - 1);
                            clear = mask[j].A != 0 && linePx[j] == new Color32(255, 255, 255);
                        }
                    if (!clear) continue;
                    AssertNear(Red, frame[(dy + R) * (2 * R + 1) + dx + R], $"the screen at {dx}, {dy} from the finger", 4);
                    probed++;
                }
            // Without this check the test would pass when every pixel was skipped. More than 20 of
            // the 1681 must have been compared.
            Assert.True(probed > 20, $"only {probed} pixels of the region near the finger");
        });
    }

    [Fact]
    public void A_brush_tap_that_does_not_move_leaves_no_mark()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            var before = canvas.activeRenderTexture!.ReadPixels();
            // The finger stays down for several frames, so the test also shows that holding still
            // does not build up a mark.
            d.TapAt(ScreenAt(inside), holdFrames: 5);
            Assert.Equal(before, canvas.activeRenderTexture!.ReadPixels());
        });
    }

    [Fact]
    public void A_second_finger_stops_the_stroke_and_turns_it_into_a_pan()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            d.Tap("Marker Tool");
            var before = canvas.activeRenderTexture!.ReadPixels();
            var a = ScreenAt(inside);
            // The first finger gets a frame of its own before the second lands, so the second one
            // interrupts a touch already under way.
            d.Input.Touch(0, a);
            d.Step();
            d.Input.Touch(1, a + new Vector2(120, 0));
            d.Step();
            // Both fingers move 3 pixels a frame and stay 120 apart, so the gesture is a plain pan
            // with no pinch in it.
            for (var i = 1; i <= 6; i++)
            {
                d.Input.Touch(0, a + new Vector2(0, 3 * i));
                d.Input.Touch(1, a + new Vector2(120, 3 * i));
                d.Step();
            }
            Assert.True(canvas.isTwoFingers);
            Assert.True(canvas.coloringCanvas!.SceneObject.GetComponent<CustomDragTranslate>()!.isEnable);
            // The lifts need frames to be processed. Only then can the layer show whether the end
            // of the gesture painted something.
            d.Input.Lift(1);
            d.Input.Lift(0);
            d.Step(2);
            Assert.Equal(before, canvas.activeRenderTexture!.ReadPixels());
            Assert.False(canvas.clickAnimation!.ActiveSelf, "a pan shows no burst");
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dabs_stay_upright_without_rotation_and_turn_with_it(bool rotate)
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            var tip = Texture.CreateSolid(8, 8, Color.White); // a square tip shows how each dab is turned
            try
            {
                canvas.setTool(DrawingTools.Draw, null, tip, 2, 24, 24, rotate, 1);
                // Starts a stroke by hand so that the brush is ready. No frame is stepped
                // afterwards, so the dabs on the layer are those drawn in the loop below.
                canvas.OnTouchStart(FingerAt(d, inside));
                var p = canvas.activeRenderTexture!;
                // Moves the point to the middle of its pixel, for example 250.7 to 250.5, so the
                // probe distance is measured from a pixel centre.
                var centre = new Vector3(MathF.Floor(inside.X * p.Width) + 0.5f, MathF.Floor(inside.Y * p.Height) + 0.5f, 0);
                var corners = 0;
                // The 24-unit dab in paint-layer pixels; the probe sits just inside its corner.
                var near = 12 * canvas.PaintPixelsPerCanvasUnit - 1.5f;
                // At 2 paint pixels per canvas unit the dab reaches 24 pixels from its centre and
                // the probe sits 22.5 out on both axes. An upright square covers that point, while
                // one turned by 45 degrees ends well before it.
                for (var i = 0; i < 8; i++)
                {
                    Gfx.Clear(p, Color.White);
                    Gfx.DrawInto(p, () => canvas.RenderBrushStroke(centre));
                    // Just inside the upright square's corner: painted only when the dab is not turned.
                    var corner = p.ReadPixels()[(int)(centre.Y + near) * p.Width + (int)(centre.X + near)];
                    if (corner != White) corners++;
                }
                // With rotation, one dab that misses the corner is enough, since a turned dab may
                // still come out close to upright. Without rotation all eight must cover it.
                if (rotate) Assert.True(corners < 8, "every dab came out upright");
                else Assert.Equal(8, corners);
            }
            finally { tip.Release(); }
        });
    }

    [Fact]
    public void A_stroke_s_dabs_drawn_in_one_batch_paint_what_they_paint_one_by_one()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, _) = FindRegion(canvas.baseLineTexture!);
            // Half-opaque overlapping dabs of the soft tip: each one blends over the ones before it.
            canvas.setTool(DrawingTools.Draw, null, d.Game.Textures.LoadNow("Palettes/Brushes/Marker"), 2, 30, 30, false, 0.5f);
            canvas.setColor(Crayonbox.Coloring.Swatches.PaletteData.BasicColors[5], ColorTypes.Simple);
            canvas.OnTouchStart(FingerAt(d, inside));
            var p = canvas.activeRenderTexture!;
            // Starting 15 pixels to the left puts the run around the chosen point: the 24 entries
            // are 12 distinct positions, 3 pixels apart, from -15 to +18.
            var start = new Vector3(inside.X * p.Width - 15, inside.Y * p.Height, 0);
            // The repeat filter drops the second of each pair of equal positions.
            var positions = Enumerable.Range(0, 24).Select(i => start + new Vector3(3 * (i / 2), 0.5f * (i / 2), 0)).ToList();

            Color32[] Paint(Action draw)
            {
                Gfx.Clear(p, Color.White);
                // The repeat filter keeps static state between calls. Without a reset, the second
                // run would be filtered against positions left over from the first.
                CurveGenerator.ResetState();
                draw();
                return p.ReadPixels();
            }
            var batched = Paint(() => canvas.RenderDrawingPositions(positions));
            var oneByOne = Paint(() =>
            {
                foreach (var at in positions)
                    if (CurveGenerator.ShouldDraw(at)) Gfx.DrawInto(p, () => canvas.RenderBrushStroke(at));
            });

            // Two blank layers would also be equal, so the stroke must first be shown to have
            // painted something.
            Assert.True(batched.Count(c => c != White) > 500, "the stroke painted next to nothing");
            Assert.Equal(oneByOne, batched);
        });
    }

    /// <summary>
    /// Makes a real finger for tests that call touch methods themselves. The step lets the game
    /// take in the press before its first finger is read. The release is not stepped, so the caller
    /// gets the finger before the game has processed the lift.
    /// </summary>
    private static Finger FingerAt(GameDriver d, Vector2 uv)
    {
        d.Input.Press(ScreenAt(uv));
        d.Step();
        var f = d.Game.Input.Fingers[0];
        d.Input.Release();
        return f;
    }

    [Fact]
    public void A_burst_in_the_current_color_plays_where_the_finger_lifts()
    {
        using var app = AppHost.StartAtHome();
        app.Run(d =>
        {
            var canvas = Open(d);
            var (inside, _, line) = FindRegion(canvas.baseLineTexture!);
            Tap(d, inside);
            var burst = canvas.clickAnimation!;
            Assert.True(burst.ActiveSelf);
            var centre = burst.GetComponent<RectTransform>()!.ScreenBounds.Center;
            Assert.True(Vector2.Distance(centre, ScreenAt(inside)) < 2, $"burst at {centre}, finger at {ScreenAt(inside)}");
            var red = Crayonbox.Coloring.Swatches.PaletteData.BasicColors[0];
            // No color was chosen, so the current one is the first basic color. If its red part
            // were 0.9, a dot's red could lie between 0.53 and 0.91, the 0.01 being slack for
            // rounding.
            foreach (var dot in burst.GetComponent<ClickBurst>()!.dots)
            {
                // Between the color and its 60 % darker shade.
                Assert.InRange(dot.Color.R, 0.6f * red.R - 0.01f, red.R + 0.01f);
                Assert.InRange(dot.Color.G, 0.6f * red.G - 0.01f, red.G + 0.01f);
            }

            // A tap on a line fills nothing but still bursts, at the new place.
            Tap(d, line);
            // This is the burst object of the first tap, so the canvas has to move and show it
            // again and not make another.
            Assert.True(burst.ActiveSelf);
            Assert.True(Vector2.Distance(burst.GetComponent<RectTransform>()!.ScreenBounds.Center, ScreenAt(line)) < 2);
        });
    }
}
