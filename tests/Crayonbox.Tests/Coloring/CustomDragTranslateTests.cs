/*
 * Checks when and how far a drag pans the picture view. Each test builds its own fixture, switches
 * the drag on, scripts fingers or mouse buttons through the fixture's input and advances frame by
 * frame, then reads the view's position, which starts at zero. Input changes take effect in the
 * next simulated frame, so the order of input calls and frame counts is what sets the timing. The
 * cases cover the hold before a pan, where the touch began, several pointers at once, damping and
 * the clamp.
 */
using System.Numerics;

namespace Crayonbox.Tests.Coloring;

public sealed class CustomDragTranslateTests
{
    private static readonly Vector2 OnView = new(500, 400);

    /// <summary>Presses, holds still for some frames, then moves by one step in a single frame.</summary>
    private static void HoldThenMove(PictureViewFixture v, Action<Vector2> press, int holdFrames, Vector2 move)
    {
        press(OnView);
        v.Frames(1 + holdFrames);
        v.Input.MoveTo(OnView + move);
        v.Frames(1);
    }

    // At 60 frames a second the move lands (hold + 1) / 60 s after the press.
    [Theory]
    [InlineData("a quick move, 0.1 s after the press", 5, false)]
    [InlineData("just short of the hold, 0.18 s", 10, false)]
    [InlineData("after the hold, 0.27 s", 15, true)]
    [InlineData("long after the hold", 60, true)]
    public void A_left_finger_pans_only_once_held_for_the_hold_time(string what, int holdFrames, bool moves)
    {
        // The cases bracket the hold time without naming it: 11/60 s is still too early and 16/60
        // s is enough. A changed hold time outside that gap breaks one of the two middle cases.
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        HoldThenMove(v, v.Input.Press, holdFrames, new Vector2(30, -20));
        Assert.True((moves ? new Vector2(30, -20) : Vector2.Zero) == v.Position, $"{what}: {v.Position}");
    }

    /// <summary>
    /// An x of 60 also selects y = 60, which puts the start on a button. The move comes a quarter
    /// of a second after the press, so these cases do not show whether such a drag could pan
    /// sooner.
    /// </summary>
    [Theory]
    [InlineData("right drag begun on the view", true, 500, true)]
    [InlineData("middle drag begun on the view", false, 500, true)]
    [InlineData("right drag begun on a button", true, 60, false)]
    public void A_right_or_middle_drag_is_the_two_finger_pan(string what, bool right, float x, bool moves)
    {
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        var start = new Vector2(x, x == 60 ? 60 : 400);
        if (right) v.Input.PressRight(start); else v.Input.PressMiddle(start);
        v.Frames(15);
        v.Input.MoveTo(start + new Vector2(30, -20));
        v.Frames(1);
        Assert.True((moves ? new Vector2(30, -20) : Vector2.Zero) == v.Position, $"{what}: {v.Position}");
    }

    /// <summary>
    /// The first 50 pixels fall within the hold and are lost. Afterwards the view follows from the
    /// finger's current place: 80 - 50 and 90 - 80 add up to 40, so there is no jump to catch up.
    /// </summary>
    [Fact]
    public void Movement_during_the_hold_is_dropped_and_later_movement_follows_the_finger()
    {
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        v.Input.Press(OnView);
        v.Frames(1);
        v.Input.MoveTo(OnView + new Vector2(50, 0));
        v.Frames(1);
        v.Frames(15);
        v.Input.MoveTo(OnView + new Vector2(80, 10));
        v.Frames(1);
        v.Input.MoveTo(OnView + new Vector2(90, 10));
        v.Frames(1);
        Assert.Equal(new Vector2(40, 10), v.Position);
    }

    /// <summary>
    /// The touches move by (10, 30) and (30, 10), whose average is (20, 20). The 16 frames before
    /// that let the hold pass with both fingers still.
    /// </summary>
    [Fact]
    public void Two_touches_moving_together_pan_by_their_average_movement()
    {
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        v.Input.Touch(1, new Vector2(500, 400));
        v.Input.Touch(2, new Vector2(700, 400));
        v.Frames(16);
        v.Input.Touch(1, new Vector2(510, 430));
        v.Input.Touch(2, new Vector2(730, 410));
        v.Frames(1);
        Assert.Equal(new Vector2(20, 20), v.Position);
    }

    [Fact]
    public void Lifting_the_finger_stops_a_damped_pan_at_once()
    {
        using var v = new PictureViewFixture();
        v.Drag.damping = 5f;
        v.Drag.isEnable = true;
        HoldThenMove(v, v.Input.Press, 15, new Vector2(60, 0));
        // Damping applies the share 1 - e^(-damping × frame time) of the outstanding move per
        // frame. With 5 and 1/60 s that is about 0.08, so the first frame moves roughly 4.8 of the
        // 60 pixels.
        var share = 1f - MathF.Exp(-5f * PictureViewFixture.Step);
        Assert.Equal(60f * share, v.Position.X, 3);

        v.Input.Release();
        v.Frames(1);
        // The position is read after the frame that handles the release. From then on the rest of
        // the 60 pixels must be gone, not glide on over the next 30 frames.
        var atLift = v.Position;
        v.Frames(30);
        Assert.Equal(atLift, v.Position);
        Assert.False(v.Drag.gestureActive);
        Assert.Equal(Vector3.Zero, v.Drag.remainingTranslation);
    }

    /// <summary>
    /// The frame and the view are both 800 wide at scale 1, so the view may slide by 400 + 400 =
    /// 800 either way. Sensitivity multiplies the finger's move: 30 × 2 = 60.
    /// </summary>
    [Theory]
    [InlineData("sensitivity doubles the move", 2f, 30f, 60f)]
    [InlineData("a long drag stops at the clamp", 1f, 5000f, 800f)]
    [InlineData("a long drag the other way too", 1f, -5000f, -800f)]
    public void The_pan_is_scaled_by_the_sensitivity_and_held_inside_the_frame(string what, float sensitivity, float move, float x)
    {
        using var v = new PictureViewFixture();
        v.Drag.sensitivity = sensitivity;
        v.Drag.isEnable = true;
        HoldThenMove(v, v.Input.Press, 15, new Vector2(move, 0));
        Assert.True(x == v.Position.X, $"{what}: {v.Position}");
    }

    /// <summary>
    /// The time held while the drag was off does not count, or the move to 60 would pan right after
    /// switching on. Once the hold has passed, only the step from 60 to 70 reaches the view.
    /// </summary>
    [Fact]
    public void Switched_off_nothing_moves_and_switched_on_mid_touch_the_hold_starts_then()
    {
        using var v = new PictureViewFixture();
        v.Input.Press(OnView);
        v.Frames(30);
        v.Input.MoveTo(OnView + new Vector2(30, 0));
        v.Frames(1);
        Assert.Equal(Vector2.Zero, v.Position);

        v.Selectable.enableDragTranslate(true);
        v.Frames(1);
        v.Input.MoveTo(OnView + new Vector2(60, 0));
        v.Frames(1);
        Assert.Equal(Vector2.Zero, v.Position);

        v.Frames(15);
        v.Input.MoveTo(OnView + new Vector2(70, 0));
        v.Frames(1);
        Assert.Equal(new Vector2(10, 0), v.Position);
    }

    /// <summary>
    /// Where the touch began decides, not where it is now. Both waits of 20 frames outlast the
    /// hold, so neither a late arrival on the view nor a second hold there may turn it into a pan.
    /// </summary>
    [Fact]
    public void A_finger_that_started_on_a_button_never_pans_the_view()
    {
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        v.Input.Press(PictureViewFixture.ButtonPoint);
        v.Frames(20);
        v.Input.MoveTo(OnView);
        v.Frames(20);
        v.Input.MoveTo(OnView + new Vector2(40, 0));
        v.Frames(1);
        Assert.Equal(Vector2.Zero, v.Position);
    }

    /// <summary>
    /// Both buttons follow the same cursor. If each added its own movement, the view would go (50,
    /// 10) instead of (25, 5).
    /// </summary>
    [Fact]
    public void Left_and_right_buttons_together_move_the_view_once_per_cursor_move()
    {
        using var v = new PictureViewFixture();
        v.Drag.isEnable = true;
        v.Input.Press(OnView);
        v.Input.PressRight(OnView);
        v.Frames(16);
        v.Input.MoveTo(OnView + new Vector2(25, 5));
        v.Frames(1);
        Assert.Equal(new Vector2(25, 5), v.Position);
    }
}
