/*
 * Checks how a picture view turns touches into down, update and up events, and how it switches
 * pinching and dragging. Each test builds a PictureViewFixture, feeds its input by hand and
 * advances it frame by frame, so the order of input calls and frames decides which events are
 * expected. The fixture's Events list holds each event's name with the finger's x.
 */
using Crayonbox.Ui.Picture;
using System.Numerics;
using Crayonbox.Coloring;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Tests.Coloring;

public sealed class SelectableImageTests
{
    [Fact]
    public void A_finger_on_the_view_reports_down_then_every_frame_including_the_last_move_then_up()
    {
        using var v = new PictureViewFixture();
        v.Input.Press(new Vector2(500, 400));
        v.Frames(1);
        v.Input.MoveTo(new Vector2(510, 400));
        v.Frames(1);
        v.Input.MoveTo(new Vector2(520, 400));
        // The last move and the release fall into one frame, so the view must still report an
        // update at 520 before the up.
        v.Input.Release();
        v.Frames(2);

        Assert.Equal(new[] { "down 500", "update 500", "update 510", "update 520", "up 520" }, v.Events);
        // The finger stays remembered after it lifts.
        Assert.NotNull(v.Selectable.selectingFinger);
        // This is where the finger was lifted, not where it first landed.
        Assert.Equal(new Vector2(520, 400), v.Selectable.selectingFinger!.ScreenPosition);
    }

    [Theory]
    [InlineData("a button over the screen corner", 60, 60)]
    [InlineData("empty screen beside the frame", 1200, 400)]
    public void A_finger_that_lands_elsewhere_raises_nothing(string what, float x, float y)
    {
        using var v = new PictureViewFixture();
        v.Input.Press(new Vector2(x, y));
        v.Frames(1);
        v.Input.MoveTo(new Vector2(640, 400));   // sliding onto the view does not select it
        v.Frames(1);
        v.Input.Release();
        v.Frames(1);
        Assert.True(v.Events.Count == 0, $"{what}: {string.Join(", ", v.Events)}");
    }

    [Fact]
    public void A_second_touch_neither_restarts_the_touch_nor_reports_its_own_moves()
    {
        using var v = new PictureViewFixture();
        v.Input.Touch(7, new Vector2(500, 400));
        v.Frames(1);
        v.Input.Touch(8, new Vector2(800, 400));
        v.Frames(1);
        v.Input.Touch(8, new Vector2(850, 400));
        v.Frames(1);
        v.Input.Lift(8);
        v.Frames(1);
        v.Input.Lift(7);
        v.Frames(1);
        // Five updates for five frames: the first follows the down and the last comes just before
        // the up. The second finger's 800 and 850 never appear, and lifting it ends nothing.
        Assert.Equal(new[] { "down 500", "update 500", "update 500", "update 500", "update 500", "update 500", "up 500" }, v.Events);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_and_the_frame_go_on()
    {
        using var v = new PictureViewFixture();
        // Throws on every update while the finger is down, next to the fixture's own listeners.
        v.Selectable.OnPointerUpdateEvent += _ => throw new InvalidOperationException("boom in a listener");
        var errors = new List<string>();
        using var sink = Log.AddSink(e => { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); });
        v.Input.Press(new Vector2(500, 400));
        v.Frames(2);
        v.Input.Release();
        v.Frames(1);
        // The up comes after the throwing updates, so it proves that the view kept following the
        // finger.
        Assert.Contains("up 500", v.Events);
        lock (errors) Assert.Contains(errors, m => m.Contains("boom in a listener") && m.Contains("SelectableImage"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_view_switches_the_pinch_and_drag_on_itself_and_its_children(bool pinch, bool drag)
    {
        using var v = new PictureViewFixture();
        // Added to a child after the fixture was made, so the switch has to reach below the view's
        // own object.
        var childPinch = v.View.SceneObject.CreateChild("labels").AddComponent<CustomPinchScale>();
        v.Selectable.enablePinchScale(pinch);
        v.Selectable.enableDragTranslate(drag);
        Assert.Equal(pinch, v.Pinch.isEnable);
        Assert.Equal(pinch, childPinch.isEnable);
        Assert.Equal(drag, v.Drag.isEnable);
        // Switching off must also work after an earlier call switched it on, as in the cases where
        // pinch is true.
        v.Selectable.enablePinchScale(false);
        Assert.False(v.Pinch.isEnable);
    }

    [Fact]
    public void The_view_finds_its_image_and_reports_its_rectangle()
    {
        using var v = new PictureViewFixture();
        Assert.Same(v.Image, v.Selectable.RawImage);
        Assert.Same(v.View, v.Selectable.rectTransform);
    }
}
