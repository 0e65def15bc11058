/*
 * Checks how InputState turns what its source reports in each frame into fingers, taps, pans,
 * pinches and key states. A test changes the source, runs one or more updates of a fixed length,
 * then reads properties or the events it logged. Mouse and keys come from a ScriptedInput, while
 * TouchSource supplies touch points with ids of the test's choosing. xUnit builds a new instance
 * of the class for each case, so the script and input fields start fresh.
 */
using System.Numerics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// A fixed step lets hold times be given in frames: 25 frames are about 0.417 s, under the 0.5
    /// s tap limit, and 35 are about 0.583 s, over it.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly ScriptedInput _script = new();
    private readonly InputState _input;

    public InputStateTests() => _input = new InputState(_script);

    /// <summary>
    /// Everything scripted since the last call lands in the first of these updates, so where Frame
    /// is called decides which changes share a frame.
    /// </summary>
    private void Frame(int n = 1)
    {
        for (var i = 0; i < n; i++) _input.Update(Dt);
    }

    // Tap: up to 0.5 s held and up to 25 px travelled.
    [Theory]
    [InlineData(1, 0f, true)]
    [InlineData(25, 0f, true)]
    [InlineData(35, 0f, false)]   // long press
    [InlineData(3, 20f, true)]    // a little wobble
    [InlineData(3, 40f, false)]   // swipe
    [InlineData(40, 40f, false)]
    public void A_release_is_a_tap_only_after_a_short_press_that_hardly_moved(int heldFrames, float travel, bool isTap)
    {
        var events = new List<string>();
        _input.FingerDown += _ => events.Add("down");
        _input.FingerUp += _ => events.Add("up");
        _input.FingerTap += _ => events.Add("tap");

        // The press and the release each take a frame of their own around the held ones, but
        // neither adds to Age: with heldFrames 25 there are 27 updates and an age of 25 / 60 s.
        _script.Press(new Vector2(100, 100));
        Frame();
        _script.MoveTo(new Vector2(100 + travel, 100));
        Frame(heldFrames);
        _script.Release();
        Frame();

        // Primary still returns the finger in its up frame. One more Frame would remove it, so the
        // checks come first.
        var f = _input.Primary!;
        Assert.True(f.Up);
        Assert.Equal(isTap, f.Tap);
        Assert.Equal(heldFrames * Dt, f.Age, 3);
        // The tap is raised after the up, never in place of it, so a listener for FingerUp hears
        // taps as well.
        Assert.Equal(isTap ? new[] { "down", "up", "tap" } : new[] { "down", "up" }, events);
    }

    [Fact]
    public void A_finger_reports_its_start_position_delta_and_travel_then_leaves_after_its_up_frame()
    {
        _script.Press(new Vector2(100, 100));
        Frame();
        var f = _input.Primary!;
        Assert.True(f.Down && f.Set);
        Assert.Equal(0, f.Index);
        // On its first frame a finger has no earlier position to move from, so its delta is zero.
        Assert.Equal(Vector2.Zero, f.ScreenDelta);

        _script.MoveTo(new Vector2(130, 90));
        Frame();
        Assert.False(f.Down);
        Assert.Equal(new Vector2(100, 100), f.StartScreenPosition);
        Assert.Equal(new Vector2(130, 90), f.ScreenPosition);
        Assert.Equal(new Vector2(30, -10), f.ScreenDelta);
        // The finger went 30 across and 10 up, so the distance is the square root of 900 + 100,
        // about 31.62.
        Assert.Equal(MathF.Sqrt(1000), f.SwipeDistance, 3);

        _script.Release();
        Frame();
        // For one frame after the release the finger stays listed with Up true and Set false,
        // which gives readers a chance to see it end. The next update removes it.
        Assert.Single(_input.Fingers);
        Assert.True(f.Up);
        Assert.False(f.Set);

        Frame();
        Assert.Empty(_input.Fingers);
        Assert.Null(_input.Primary);
    }

    [Fact]
    public void Each_frame_reports_the_fingers_touching_or_just_lifted()
    {
        // The event fires on empty frames too, hence the zeros at both ends. The third 1 is the up
        // frame, when the finger no longer touches but is still listed.
        var counts = new List<int>();
        _input.FingersUpdated += fingers => counts.Add(fingers.Count);
        Frame();
        _script.Press(new Vector2(10, 10));
        Frame(2);
        _script.Release();
        Frame(2);
        Assert.Equal(new[] { 0, 1, 1, 1, 0 }, counts);
    }

    // Each notch away from the user zooms in (a ratio below 1) by the pinch step; towards the user zooms out.
    [Theory]
    [InlineData(1f, 1f / 1.1f)]
    [InlineData(-1f, 1.1f)]
    [InlineData(2f, 1f / 1.21f)]
    [InlineData(-0.5f, 1.0488088f)]   // a smooth touchpad half notch
    public void The_wheel_pinches_about_the_cursor_for_one_frame(float notches, float ratio)
    {
        // The rows follow 1.1 to the power of minus the notches: 2 gives 1 / 1.21, and -0.5 gives
        // the square root of 1.1, about 1.0488. Steps therefore multiply, and half notches work
        // without rounding to whole ones.
        _script.MoveTo(new Vector2(640, 300));
        _script.Wheel(notches);
        Frame();

        Assert.Equal(ratio, _input.PinchRatio, 4);
        Assert.Equal(new Vector2(640, 300), _input.PinchCenter);
        Assert.Equal(notches, _input.ScrollDelta);

        // Nothing new is scripted, so a wheel turn that leaked into this frame would show as a
        // repeated zoom.
        Frame();
        Assert.Equal(1f, _input.PinchRatio);
        Assert.Equal(0f, _input.ScrollDelta);
    }

    [Theory]
    [InlineData("right")]
    [InlineData("middle")]
    public void A_right_or_middle_drag_pans_by_the_pointer_s_movement(string button)
    {
        Action<Vector2> press = button == "right" ? _script.PressRight : _script.PressMiddle;
        Action release = button == "right" ? _script.ReleaseRight : _script.ReleaseMiddle;

        // The press only sets where the pan starts, so its delta is zero. Each later delta is
        // measured from the previous frame: (30, -20) after the move, then zero while the pointer
        // rests with the button held.
        press(new Vector2(100, 100));
        Frame();
        Assert.True(_input.Panning);
        Assert.Equal(Vector2.Zero, _input.PanDelta);

        _script.MoveTo(new Vector2(130, 80));
        Frame();
        Assert.Equal(new Vector2(30, -20), _input.PanDelta);
        Frame();
        Assert.Equal(Vector2.Zero, _input.PanDelta);

        // The release and a long jump fall in the same frame. The jump must not be taken as a last
        // pan step, or the picture would leap as the button comes up.
        release();
        _script.MoveTo(new Vector2(300, 300));
        Frame();
        Assert.False(_input.Panning);
        Assert.Equal(Vector2.Zero, _input.PanDelta);
        Assert.Null(_input.Primary);   // a pan is not a finger of its own
    }

    [Fact]
    public void Moving_the_pointer_with_no_button_held_pans_nothing()
    {
        Frame();
        _script.MoveTo(new Vector2(400, 400));
        Frame();
        Assert.False(_input.Panning);
        Assert.Equal(Vector2.Zero, _input.PanDelta);
    }

    [Fact]
    public void A_held_key_is_down_on_its_first_frame_only_and_held_until_released()
    {
        var down = new List<bool>();
        var held = new List<bool>();
        // Runs one frame and samples both states in it, so entry n of each list belongs to the
        // same frame.
        void Read() { Frame(); down.Add(_input.GetKeyDown(Key.Z)); held.Add(_input.GetKey(Key.Z)); }

        _script.KeyDown(Key.Z);
        Read(); Read(); Read();
        _script.KeyUp(Key.Z);
        Read();
        _script.KeyDown(Key.Z);
        Read();
        // The key goes up and is tapped again between two frames. It was held in the frame before
        // and counts as held in this one, so there is no new down: the last entries are false for
        // down and true for held.
        _script.KeyUp(Key.Z);
        _script.TapKey(Key.Z);
        Read();

        Assert.Equal(new[] { true, false, false, false, true, false }, down);
        Assert.Equal(new[] { true, true, true, false, true, true }, held);
    }

    [Fact]
    public void A_tapped_key_lasts_exactly_one_frame_and_control_is_either_control_key()
    {
        // TapKey needs no matching KeyUp: the key is gone by the second frame, while the control
        // key, pressed with KeyDown, stays held.
        _script.TapKey(Key.Escape);
        _script.KeyDown(Key.RightControl);
        Frame();
        Assert.True(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.Ctrl);

        Frame();
        Assert.False(_input.GetKey(Key.Escape));
        Assert.False(_input.GetKeyDown(Key.Escape));
        Assert.True(_input.Ctrl);
    }

    /// <summary>Real touch points by id, as a touch screen reports them.</summary>
    private sealed class TouchSource : IInputSource
    {
        /// <summary>
        /// An entry is a finger on the screen: changing its value moves the finger and removing it
        /// lifts it at the next Poll.
        /// </summary>
        public readonly Dictionary<int, Vector2> Touches = new();
        public void Poll(InputFrame frame)
        {
            frame.KeysDown.Clear();
            foreach (var (id, p) in Touches) frame.Touches.Add((id, p));
        }
    }

    [Fact]
    public void Touch_points_become_fingers_numbered_from_zero_whatever_ids_the_screen_gives_them()
    {
        var touch = new TouchSource();
        var input = new InputState(touch);
        touch.Touches[57] = new Vector2(100, 100);
        input.Update(Dt);
        touch.Touches[912] = new Vector2(300, 100);
        input.Update(Dt);
        Assert.Equal(new[] { 0, 1 }, input.Fingers.Select(f => f.Index));

        // The first update is the lifted finger's up frame and the second removes it, which frees
        // number 0. Touch 3 then takes 0 but comes after the finger still down, so the list reads
        // 1, 0.
        touch.Touches.Remove(57);
        input.Update(Dt);
        input.Update(Dt);
        touch.Touches[3] = new Vector2(500, 100);
        input.Update(Dt);

        // The lifted finger's number is free again.
        Assert.Equal(new[] { 1, 0 }, input.Fingers.Select(f => f.Index));
    }

    [Fact]
    public void Two_touches_moving_apart_pinch_and_moving_together_pan()
    {
        var touch = new TouchSource();
        var input = new InputState(touch);
        touch.Touches[1] = new Vector2(100, 100);
        touch.Touches[2] = new Vector2(200, 100);
        input.Update(Dt);

        // The gap grows from 100 to 200, so the ratio is 100 / 200 = 0.5, and the midpoint stays
        // at (150, 100), so nothing pans.
        touch.Touches[1] = new Vector2(50, 100);
        touch.Touches[2] = new Vector2(250, 100);
        input.Update(Dt);
        Assert.Equal(0.5f, input.PinchRatio, 4);          // twice as far apart: zoom in
        Assert.Equal(new Vector2(150, 100), input.PinchCenter);
        Assert.Equal(Vector2.Zero, input.PanDelta);

        // Both points shift by (10, 30) and the gap stays 200, so the ratio returns to 1 and the
        // whole movement is pan.
        touch.Touches[1] = new Vector2(60, 130);
        touch.Touches[2] = new Vector2(260, 130);
        input.Update(Dt);
        Assert.Equal(1f, input.PinchRatio, 4);
        Assert.Equal(new Vector2(10, 30), input.PanDelta);
        Assert.True(input.Panning);
    }
}
