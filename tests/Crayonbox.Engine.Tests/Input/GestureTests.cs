/*
 * Checks touch and mouse gestures at three levels: the arithmetic over a set of fingers, the
 * events and finger count of InputState, and the FingerFilter that decides which fingers a view
 * may use. The first works on fingers built by hand; the others script a device and then advance a
 * frame, because input has no effect until the next Update or Step. Pickable records its selection
 * calls, so that tests can check their order as well as the final state.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Input;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Input;

public class GestureTests
{
    /// <summary>
    /// Builds a finger that is down, with its position in the previous frame and in this one; the
    /// gesture measures need both.
    /// </summary>
    private static Finger F(int i, float lx, float ly, float x, float y) =>
        new(i) { LastScreenPosition = new Vector2(lx, ly), ScreenPosition = new Vector2(x, y), Set = true };

    // fingers as (last x, last y, x, y) pairs; expected centre, delta and spread change.
    public static TheoryData<string, float[][], Vector2, Vector2, float> Measures => new()
    {
        { "no fingers", Array.Empty<float[]>(), Vector2.Zero, Vector2.Zero, 1f },
        { "one finger moving", new[] { new float[] { 10, 10, 40, 50 } }, new Vector2(40, 50), new Vector2(30, 40), 1f },
        { "two spreading twice as far", new[] { new float[] { 100, 100, 50, 100 }, new float[] { 200, 100, 250, 100 } }, new Vector2(150, 100), Vector2.Zero, 2f },
        { "two closing to half", new[] { new float[] { 0, 0, 25, 0 }, new float[] { 100, 0, 75, 0 } }, new Vector2(50, 0), Vector2.Zero, 0.5f },
        { "two moving together", new[] { new float[] { 0, 0, 10, 30 }, new float[] { 100, 0, 110, 30 } }, new Vector2(60, 30), new Vector2(10, 30), 1f },
        { "two on one spot", new[] { new float[] { 5, 5, 5, 5 }, new float[] { 5, 5, 5, 5 } }, new Vector2(5, 5), Vector2.Zero, 1f },
        { "three spreading twice as far", new[] { new float[] { 0, 0, -10, -10 }, new float[] { 20, 0, 30, -10 }, new float[] { 10, 30, 10, 50 } }, new Vector2(10, 10), Vector2.Zero, 2f },
    };

    /// <summary>
    /// Centre is the mean of the current positions, delta the mean movement, and pinch the ratio of
    /// the spread around the centre now to that before. Two fingers going from 100 and 200 to 50
    /// and 250 move by -50 and +50, so delta is zero, while their distance from the centre grows
    /// from 50 to 100 and gives 2. Fingers on one spot have no spread to divide by and must give 1,
    /// as must one finger or none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Measures))]
    public void Measures_of_a_set_of_fingers(string what, float[][] fingers, Vector2 center, Vector2 delta, float pinch)
    {
        var set = fingers.Select((f, i) => F(i, f[0], f[1], f[2], f[3])).ToList();
        Assert.True(Vector2.Distance(center, Gesture.GetScreenCenter(set)) < 1e-3f, what);
        Assert.True(Vector2.Distance(delta, Gesture.GetScreenDelta(set)) < 1e-3f, what);
        Assert.Equal(pinch, Gesture.GetPinchScale(set), 3);
    }

    /// <summary>
    /// The second frame holds both a move and a release. The move to 20 must be reported as an
    /// update before the up, or a listener that follows updates would miss the last stretch.
    /// </summary>
    [Fact]
    public void A_finger_sees_its_down_its_moves_including_the_last_then_its_up()
    {
        var script = new ScriptedInput();
        var input = new InputState(script);
        var log = new List<string>();
        input.FingerDown += f => log.Add($"down {f.ScreenPosition.X}");
        input.FingerUpdate += f => log.Add($"update {f.ScreenPosition.X}");
        input.FingerUp += f => log.Add($"up {f.ScreenPosition.X}");

        script.Press(new Vector2(10, 0));
        input.Update(0.016f);
        script.MoveTo(new Vector2(20, 0));
        script.Release();
        input.Update(0.016f);

        Assert.Equal(new[] { "down 10", "update 10", "update 20", "up 20" }, log);
    }

    /// <summary>
    /// A right drag stands for two fingers, and holding the left button as well must not raise the
    /// count to three.
    /// </summary>
    [Theory]
    [InlineData("no input", false, false, 0)]
    [InlineData("left finger", true, false, 1)]
    [InlineData("right drag", false, true, 2)]
    [InlineData("left and right together", true, true, 2)]
    public void A_mouse_pan_counts_as_two_fingers_on_the_screen(string what, bool left, bool right, int count)
    {
        var script = new ScriptedInput();
        var input = new InputState(script);
        if (left) script.Press(new Vector2(5, 5));
        if (right) script.PressRight(new Vector2(5, 5));
        input.Update(0.016f);
        Assert.True(count == input.FingersOnScreen, what);
    }
}

/// <summary>
/// Logs when a finger selects or leaves this object, by finger index.
/// </summary>
public sealed class Pickable : SelectableByFinger
{
    public readonly List<string> Calls = new();
    protected override void OnSelectedSelectFinger(SelectableByFinger select, Finger finger) => Calls.Add($"select {finger.Index}");
    protected override void OnSelectedSelectFingerUp(SelectableByFinger select, Finger finger) => Calls.Add($"lift {finger.Index}");
}

/// <summary>
/// Covers the filter both tied to a view through RequiredSelectable and untied, with touches, wheel
/// and mouse pan.
/// </summary>
public class FingerFilterTests
{
    // A 1280 x 800 screen with the picture view at (100..500, 100..500) and a button at (600..700, 100..200).
    private sealed class Setup : IDisposable
    {
        public readonly HeadlessGame H = new();
        public readonly Pickable View;
        public readonly SceneObject Button;
        public readonly FingerFilter Filter = new();

        public Setup(bool tie = true)
        {
            var ui = new UiScene(H.Game);
            var img = ui.Image("view", 100, 100, 400, 400);
            // Placed relative to its parent, so it covers 150 to 250 on the screen in both
            // directions; the test point (175, 175) falls on it and not on the bare view.
            ui.Image("inside view", 50, 50, 100, 100, img.SceneObject);
            View = img.SceneObject.AddComponent<Pickable>();
            Button = ui.Image("button", 600, 100, 100, 100).SceneObject;
            if (tie) Filter.RequiredSelectable = View;
        }

        /// <summary>
        /// The game's processed input, which the filter reads. H.Input is the scripted device that
        /// tests press and move, and its changes arrive here with the next Step.
        /// </summary>
        public InputState Input => H.Game.Input;
        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The child image belongs to the view, so a press on it must select the view too. Selection
    /// and count are checked together, since a tied filter may count a finger only if the view was
    /// selected.
    /// </summary>
    [Theory]
    [InlineData("on the view", 300, 300, true)]
    [InlineData("on something inside the view", 175, 175, true)]
    [InlineData("on a button", 650, 150, false)]
    [InlineData("on empty screen", 900, 600, false)]
    public void A_view_tied_filter_counts_a_finger_only_once_it_has_selected_the_view(string what, float x, float y, bool counts)
    {
        using var s = new Setup();
        s.H.Input.Press(new Vector2(x, y));
        s.H.Step();
        Assert.True(counts == s.View.IsSelected, what);
        Assert.True((counts ? 1 : 0) == s.Filter.GetFingers(s.Input).Count, what);
    }

    /// <summary>
    /// An untied filter takes a finger from anywhere, so only the flag can exclude the one on the
    /// button. Empty screen is not UI and counts even with the flag set.
    /// </summary>
    [Theory]
    [InlineData("started over ui, ignored", true, 650, 150, 0)]
    [InlineData("started over ui, allowed", false, 650, 150, 1)]
    [InlineData("started on empty screen", true, 900, 600, 1)]
    public void An_untied_filter_leaves_out_fingers_that_started_over_ui_when_asked(string what, bool ignore, float x, float y, int count)
    {
        using var s = new Setup(tie: false);
        s.Filter.IgnoreStartedOverGui = ignore;
        s.H.Input.Press(new Vector2(x, y));
        s.H.Step();
        Assert.True(count == s.Filter.GetFingers(s.Input).Count, what);
    }

    [Fact]
    public void A_second_touch_on_a_selected_view_joins_it_and_the_view_stays_selected_until_both_lift()
    {
        using var s = new Setup();
        // The step between the touches lets the first finger select the view before the second
        // arrives; joining an existing selection is what is tested.
        s.H.Input.Touch(1, new Vector2(200, 200));
        s.H.Step();
        s.H.Input.Touch(2, new Vector2(400, 400));
        s.H.Step();
        Assert.Equal(2, s.Filter.GetFingers(s.Input).Count);

        s.H.Input.Lift(1);
        s.H.Step(2);
        Assert.True(s.View.IsSelected);
        Assert.Single(s.Filter.GetFingers(s.Input));
        s.H.Input.Lift(2);
        s.H.Step();
        Assert.False(s.View.IsSelected);
        // The log uses finger indexes, not touch ids: touch 1 is finger 0. The second finger joins
        // and lifts without a call of its own.
        Assert.Equal(new[] { "select 0", "lift 0" }, s.View.Calls);
    }

    [Fact]
    public void A_touch_that_started_on_a_button_does_not_join_a_pinch_on_the_view()
    {
        using var s = new Setup();
        s.H.Input.Touch(1, new Vector2(200, 200));
        s.H.Input.Touch(2, new Vector2(650, 150));
        s.H.Step();
        var fingers = s.Filter.GetFingers(s.Input);
        Assert.Single(fingers);
        // A count of one could also mean that the wrong finger was kept, so the position confirms
        // it is the one on the view.
        Assert.Equal(new Vector2(200, 200), fingers[0].ScreenPosition);
    }

    /// <summary>
    /// One notch multiplies the scale by 1.1 and one back divides by it, about 0.909, so the two
    /// cancel out. Away from the view the scale stays 1, and the centre is then not checked.
    /// </summary>
    [Theory]
    [InlineData("wheel over the view", 300, 300, 1f, 1.1f)]
    [InlineData("wheel towards the user", 300, 300, -1f, 1f / 1.1f)]
    [InlineData("wheel over a button", 650, 150, 1f, 1f)]
    [InlineData("wheel over empty screen", 900, 600, 1f, 1f)]
    public void The_wheel_pinches_a_view_about_the_cursor_only_over_it(string what, float x, float y, float notches, float scale)
    {
        using var s = new Setup();
        s.H.Input.MoveTo(new Vector2(x, y));
        s.H.Input.Wheel(notches);
        s.H.Step();
        var sample = s.Filter.Sample(s.Input);
        Assert.True(MathF.Abs(scale - sample.PinchScale) < 1e-4f, $"{what}: {sample.PinchScale}");
        if (scale != 1f) Assert.Equal(new Vector2(x, y), sample.ScreenCenter);
    }

    /// <summary>
    /// The first step only begins the pan; the move in the second supplies the delta of (30, -10).
    /// A pan begun on the button must give an inactive sample with no movement.
    /// </summary>
    [Theory]
    [InlineData("right drag begun on the view", 300, 300, true)]
    [InlineData("right drag begun on a button", 650, 150, false)]
    public void A_mouse_pan_belongs_to_the_view_it_began_on(string what, float x, float y, bool belongs)
    {
        using var s = new Setup();
        s.H.Input.PressRight(new Vector2(x, y));
        s.H.Step();
        s.H.Input.MoveTo(new Vector2(x + 30, y - 10));
        s.H.Step();
        var sample = s.Filter.Sample(s.Input);
        Assert.True(belongs == sample.Active, what);
        Assert.Equal(belongs ? new Vector2(30, -10) : Vector2.Zero, sample.ScreenDelta);
    }

    [Fact]
    public void Manually_added_fingers_are_the_only_ones_counted_in_that_mode_and_leave_when_lifted()
    {
        using var s = new Setup(tie: false);
        s.Filter.Filter = FingerFilter.FilterType.ManuallyAddedFingers;
        s.H.Input.Touch(1, new Vector2(900, 600));
        s.H.Input.Touch(2, new Vector2(1000, 600));
        s.H.Step();
        // Fingers are listed in the order they touched, so index 1 is touch 2. Touch 1 stays down
        // but was never added, so it must not be counted before or after the lift.
        var second = s.Input.Fingers[1];
        s.Filter.AddFinger(second);
        Assert.Equal(new[] { second }, s.Filter.GetFingers(s.Input));
        s.H.Input.Lift(2);
        s.H.Step();
        Assert.Empty(s.Filter.GetFingers(s.Input));
        Assert.Empty(s.Filter.ManualFingers);
    }
}
