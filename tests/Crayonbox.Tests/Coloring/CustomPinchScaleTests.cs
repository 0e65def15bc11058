/*
 * Checks zooming of the picture view by mouse wheel and by two touches, and the clamp that keeps
 * the view near its frame. Each test sets up its own fixture, scripts the input, advances frames
 * and compares scale and position. A zoom changes the scale within 0.8 to 3, may shift the view so
 * that the point under the cursor or between the fingers stays put, and updates the number labels'
 * threshold. The clamp is tested both through a zoom and by calling it directly.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Tests.Coloring;

public sealed class CustomPinchScaleTests
{
    /// <summary>
    /// One fake takes both label roles, so the two counters can be compared. The threshold starts
    /// at 1, which no case expects, so a case cannot pass unless the zoom has written a value.
    /// </summary>
    private sealed class Labels : IZoomLabels, IZoomButtonOwner
    {
        public float minSizeToShow { get; set; } = 1f;
        public int Rebuilds;
        public int ButtonUpdates;
        public void MarkForRebuild() => Rebuilds++;
        public void UpdateMaximizeButtonVisibility() => ButtonUpdates++;
    }

    /// <summary>
    /// Gives the notches again before every frame, so the total is notches × frames: 5 over 10
    /// frames makes 50. The cursor is placed first, because its position decides whether the view
    /// reacts.
    /// </summary>
    private static void Wheel(PictureViewFixture v, Vector2 at, float notches, int frames)
    {
        v.Input.MoveTo(at);
        for (var i = 0; i < frames; i++)
        {
            v.Input.Wheel(notches);
            v.Frames(1);
        }
    }

    /// <summary>
    /// A notch multiplies or divides the scale by 1.1, so two notches in one frame give 1.1 × 1.1 =
    /// 1.21. Fifty notches either way end exactly on a limit, 3 or 0.8.
    /// </summary>
    [Theory]
    [InlineData("one notch in", 1f, 1, 1.1f)]
    [InlineData("one notch out", -1f, 1, 1f / 1.1f)]
    [InlineData("two notches in, one frame", 2f, 1, 1.21f)]
    [InlineData("far past the largest scale", 5f, 10, 3f)]
    [InlineData("far past the smallest scale", -5f, 10, 0.8f)]
    public void The_wheel_over_the_view_zooms_within_the_scale_limits(string what, float notches, int frames, float scale)
    {
        using var v = new PictureViewFixture();
        v.Pinch.isEnable = true;
        Wheel(v, PictureViewFixture.Center, notches, frames);
        Assert.True(MathF.Abs(scale - v.Scale) < 1e-4f, $"{what}: {v.Scale}");
        Assert.Equal(new Vector3(v.Scale, v.Scale, v.Scale), v.View.LocalScale);
    }

    // The view's pivot sits at the screen centre (640, 400); the cursor is 100 px to its right.
    [Theory]
    [InlineData("about the cursor", true, 1f, 1.1f, -10f)]
    [InlineData("about the pivot when not relative", false, 1f, 1.1f, 0f)]
    [InlineData("about the cursor just below the top of the range", true, 2.7f, 2.97f, -10f)]
    [InlineData("about the pivot above 90 % of the range", true, 2.9f, 3f, 0f)]
    public void A_relative_pinch_zooms_about_the_cursor_until_near_the_largest_scale(string what, bool relative, float startScale, float scale, float x)
    {
        // At 1.1 times the size, a point 100 px right of the pivot would land at 110, so the view
        // moves by -10 to keep it under the cursor. The scale before the notch decides: 2.7 still
        // zooms about the cursor though it ends at 2.97, while 2.9 does not.
        using var v = new PictureViewFixture();
        v.Pinch.relative = relative;
        v.Pinch.isEnable = true;
        v.View.LocalScale = new Vector3(startScale, startScale, startScale);
        Wheel(v, new Vector2(740, 400), 1f, 1);
        Assert.True(MathF.Abs(scale - v.Scale) < 1e-4f, $"{what}: scale {v.Scale}");
        Assert.True(Vector2.Distance(new Vector2(x, 0), v.Position) < 1e-3f, $"{what}: position {v.Position}");
    }

    /// <summary>
    /// The scale follows the ratio of finger distances: 200 to 400 px doubles it. In the second
    /// case the middle lies at 840, 200 px right of the pivot, so doubling shifts the view by 200 -
    /// 400 = -200. The third case asks for 0.5 and is held at 0.8.
    /// </summary>
    [Theory]
    [InlineData("spread about the pivot", 540, 740, 440, 840, 2f, 0f)]
    [InlineData("spread about a point 200 px right of the pivot", 790, 890, 740, 940, 2f, -200f)]
    [InlineData("closing to half about the pivot", 440, 840, 540, 740, 0.8f, 0f)]
    public void Two_touches_on_the_view_pinch_it(string what, float a0, float b0, float a1, float b1, float scale, float x)
    {
        using var v = new PictureViewFixture();
        v.Pinch.relative = true;
        v.Pinch.isEnable = true;
        v.Input.Touch(1, new Vector2(a0, 400));
        v.Input.Touch(2, new Vector2(b0, 400));
        v.Frames(1);
        v.Input.Touch(1, new Vector2(a1, 400));
        v.Input.Touch(2, new Vector2(b1, 400));
        v.Frames(1);
        Assert.True(MathF.Abs(scale - v.Scale) < 1e-4f, $"{what}: scale {v.Scale}");
        Assert.True(Vector2.Distance(new Vector2(x, 0), v.Position) < 1e-3f, $"{what}: position {v.Position}");
    }

    /// <summary>
    /// The frame is 800 wide around x = 640 and ends at 1040, so x = 1200 is beside it. The cases
    /// run with the pinch on and off, because the wheel zooms over the view in both states.
    /// </summary>
    [Theory]
    [InlineData("wheel over a button, on", true, 60, 60)]
    [InlineData("wheel beside the frame, on", true, 1200, 400)]
    [InlineData("wheel over a button, off", false, 60, 60)]
    [InlineData("wheel beside the frame, off", false, 1200, 400)]
    public void No_zoom_with_the_cursor_off_the_view(string what, bool enabled, float x, float y)
    {
        using var v = new PictureViewFixture();
        v.Pinch.isEnable = enabled;
        Wheel(v, new Vector2(x, y), 1f, 3);
        Assert.True(v.Scale == 1f, $"{what}: {v.Scale}");
    }

    [Fact]
    public void Switched_off_a_touch_pinch_does_nothing_but_the_wheel_still_zooms()
    {
        // A mouse has no second finger to switch the pinch on with.
        using var v = new PictureViewFixture();
        v.Pinch.isEnable = false;
        v.Input.Touch(1, new Vector2(600, 400));
        v.Input.Touch(2, new Vector2(680, 400));
        v.Frames(1);
        v.Input.Touch(1, new Vector2(560, 400));
        v.Input.Touch(2, new Vector2(720, 400));
        v.Frames(1);
        Assert.True(v.Scale == 1f, $"touch pinch while off: {v.Scale}");
        // Both fingers are lifted and a frame passes before the wheel turns, so the wheel is
        // tested without a touch gesture still in progress.
        v.Input.Lift(1);
        v.Input.Lift(2);
        v.Frames(1);
        Wheel(v, PictureViewFixture.Center, 1f, 1);
        Assert.True(MathF.Abs(1.1f - v.Scale) < 1e-4f, $"wheel while off: {v.Scale}");
    }

    /// <summary>
    /// The expected thresholds lie on a straight line over the scale: 1.1 at scale 0.8, 0 at scale
    /// 3, and (3 - 1.1) / 2 = 0.95 at scale 1.1. A lower threshold lets smaller labels show. The
    /// label rebuilds and the button updates must come in equal number.
    /// </summary>
    [Theory]
    [InlineData("fully in", 10f, 4, 0f)]
    [InlineData("fully out", -10f, 4, 1.1f)]
    [InlineData("one notch in: scale 1.1", 1f, 1, 0.95f)]
    public void Number_labels_show_more_the_further_the_view_is_zoomed_in(string what, float notches, int frames, float threshold)
    {
        using var v = new PictureViewFixture();
        var labels = new Labels();
        v.Pinch.customUINumber = labels;
        v.Pinch.colorByNumberManager = labels;
        v.Pinch.isEnable = true;
        Wheel(v, PictureViewFixture.Center, notches, frames);
        Assert.True(MathF.Abs(threshold - labels.minSizeToShow) < 1e-3f, $"{what}: {labels.minSizeToShow}");
        Assert.True(labels.Rebuilds > 0 && labels.Rebuilds == labels.ButtonUpdates, what);
    }

    /// <summary>
    /// At scale 3 the start position is within bounds, as the view may slide by 400 + 1200 and 300
    /// + 900. Shrinking reduces that room, so the zoom itself has to clamp; nothing here drags the
    /// view.
    /// </summary>
    [Fact]
    public void Zooming_out_near_an_edge_pulls_the_picture_back_inside_its_frame()
    {
        using var v = new PictureViewFixture();
        v.Pinch.isEnable = true;
        v.View.LocalScale = new Vector3(3, 3, 3);
        v.View.AnchoredPosition = new Vector2(1500, -800);
        Wheel(v, new Vector2(1100, 50), -5f, 10);   // a corner the picture keeps covering as it shrinks
        Assert.Equal(0.8f, v.Scale, 4);
        // At 0.8 the frame of 800 x 600 lets the view slide by 400 + 320 and 300 + 240.
        Assert.Equal(new Vector2(720, -540), v.Position);
    }

    // The frame is 800 x 600; the view fills it (no size delta) unless the case gives one.
    [Theory]
    [InlineData("own size, scale 1: held within its width and height", 1f, 0f, 0f, 0f, 0f, 5000f, -5000f, 800f, -600f)]
    [InlineData("inside the bound: left alone", 1f, 0f, 0f, 0f, 0f, 100f, 50f, 100f, 50f)]
    [InlineData("zoomed in twice: more room", 2f, 0f, 0f, 0f, 0f, 5000f, 5000f, 1200f, 900f)]
    [InlineData("a margin takes room away", 1f, 100f, 50f, 0f, 0f, -5000f, 5000f, -700f, 550f)]
    [InlineData("a view smaller than its anchors has less room", 1f, 0f, 0f, -200f, -100f, 5000f, 5000f, 600f, 500f)]
    [InlineData("a margin past the room pins the view", 1f, 2000f, 2000f, 0f, 0f, 300f, -300f, 0f, 0f)]
    public void The_clamp_bounds_the_anchored_position(string what, float scale, float offX, float offY, float dX, float dY, float x, float y, float ex, float ey)
    {
        // The room each way is half the frame plus half the scaled view: at scale 2 that is 400 +
        // 800 = 1200 and 300 + 600 = 900. The margin is subtracted, and a size delta of -200 takes
        // off the full 200, not half of it. Room below zero counts as zero, which pins the view at
        // the centre.
        using var v = new PictureViewFixture();
        v.Pinch.clampOffset = new Vector2(offX, offY);
        v.View.LocalScale = new Vector3(scale, scale, scale);
        v.View.SizeDelta = new Vector2(dX, dY);
        v.View.AnchoredPosition = new Vector2(x, y);
        v.Pinch.ClampPositionInsideRect();
        Assert.True(new Vector2(ex, ey) == v.Position, $"{what}: {v.Position}");
    }

    /// <summary>
    /// The rectangle is optional: with null the clamp leaves the position as it is instead of
    /// failing.
    /// </summary>
    [Fact]
    public void Without_a_clamp_rectangle_the_position_is_unbounded()
    {
        using var v = new PictureViewFixture();
        v.Pinch.clampRect = null;
        v.View.AnchoredPosition = new Vector2(5000, -5000);
        v.Pinch.ClampPositionInsideRect();
        Assert.Equal(new Vector2(5000, -5000), v.Position);
    }

    /// <summary>
    /// The first frame covers 1 - e^(-10/60), about 0.15 of the shift, so x is near -1.5. The
    /// remainder must keep arriving after the wheel has stopped; 120 frames, two seconds, are
    /// enough to reach -10 within rounding.
    /// </summary>
    [Fact]
    public void With_damping_a_pinch_move_arrives_over_several_frames()
    {
        using var v = new PictureViewFixture();
        v.Pinch.relative = true;
        v.Pinch.damping = 10f;
        v.Pinch.isEnable = true;
        Wheel(v, new Vector2(740, 400), 1f, 1);
        var share = 1f - MathF.Exp(-10f * PictureViewFixture.Step);
        Assert.Equal(-10f * share, v.Position.X, 3);
        v.Frames(120);
        Assert.Equal(-10f, v.Position.X, 2);
    }
}
