/*
 * Checks how a ScrollView moves its content under the wheel, a drag, a flick, a pull past either
 * end and a directly set position. List builds the usual vertical view, and the tests read the
 * content's vertical offset through Offset while stepping the game frame by frame. The offset is 0
 * at the top of the list and grows to 2000 - 400 = 1600 at the bottom. NormalizedPosition runs the
 * other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Crayonbox.Engine.Tests.TestSupport;
using Crayonbox.Engine.Ui;

namespace Crayonbox.Engine.Tests.Ui;

public class ScrollViewTests
{
    // A 300 x 400 viewport at (100, 100) over a 2000-tall list, starting at its top.
    private static ScrollView List(HeadlessGame h) => new UiScene(h.Game).Scroll("list", 100, 100, 300, 400, 300, 2000);

    /// <summary>
    /// The centre of the viewport that List builds: (100 + 150, 100 + 200).
    /// </summary>
    private static readonly Vector2 Middle = new(250, 300);

    private static float Offset(ScrollView s) => s.Content.AnchoredPosition.Y;

    [Fact]
    public void The_wheel_scrolls_by_whole_notches_and_stops_at_the_top()
    {
        using var h = new HeadlessGame();
        var list = List(h);

        // A notch is worth 60 px and a negative one scrolls towards the end: 60, then 60 + 120 =
        // 180. The 5 notches back would be 300 px, so the offset stops at 0.
        h.Driver.Wheel(-1, Middle);
        Assert.Equal(60f, Offset(list), 2);
        h.Driver.Wheel(-2, Middle);
        Assert.Equal(180f, Offset(list), 2);
        h.Driver.Wheel(5, Middle);
        Assert.Equal(0f, Offset(list), 2);
        Assert.Equal(1f, list.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_does_nothing_when_the_pointer_is_not_over_the_view()
    {
        using var h = new HeadlessGame();
        var list = List(h);
        h.Driver.Wheel(-1, new Vector2(900, 300));
        Assert.Equal(0f, Offset(list));
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger()
    {
        using var h = new HeadlessGame();
        var list = List(h);
        // Without this the content would glide on after the release and the final offset could not
        // be compared exactly.
        list.Inertia = false;

        h.Input.Press(Middle);
        h.Step();
        h.Input.MoveTo(Middle + new Vector2(0, 20));   // becomes a drag here
        h.Step();
        // The first 20 px only turn the press into a drag, so the content moves 170 - 20 = 150.
        h.Input.MoveTo(Middle + new Vector2(0, 170));
        h.Step();
        Assert.Equal(150f, Offset(list), 2);
        h.Input.Release();
        h.Step(5);
        Assert.Equal(150f, Offset(list), 2);
    }

    /// <summary>Flicks upwards at 30 px a frame, releases and records the offset every frame after.</summary>
    private static List<float> Flick(HeadlessGame h, ScrollView list, int framesAfter)
    {
        h.Input.Press(Middle);
        h.Step();
        for (var i = 1; i <= 5; i++)
        {
            h.Input.MoveTo(Middle + new Vector2(0, 30 * i));
            h.Step();
        }
        // The finger is still moving in the frame before the release, so the view has a speed to
        // carry on with. The first recorded offset is taken in the frame that handles the release.
        h.Input.Release();
        var offsets = new List<float>();
        for (var i = 0; i < framesAfter; i++)
        {
            h.Step();
            offsets.Add(Offset(list));
        }
        return offsets;
    }

    [Fact]
    public void A_flick_keeps_moving_after_release_slowing_by_the_deceleration_rate_until_it_stops()
    {
        using var h = new HeadlessGame();
        var list = List(h);
        var offsets = Flick(h, list, 300);
        var releasedAt = offsets[0];

        // The distance moved per frame stands in for speed: it may not grow by more than rounding,
        // and entry 70 lies one second after entry 10.
        var steps = offsets.Zip(offsets.Skip(1), (a, b) => b - a).ToList();
        Assert.True(steps[0] > 5f, $"first step after release {steps[0]}");
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second <= p.First + 1e-3f, $"sped up: {p.First} then {p.Second}"));
        // DecelerationRate is the share of speed kept after one second (60 frames).
        Assert.InRange(steps[70] / steps[10], 0.12f, 0.15f);
        // Compared exactly, because the movement has to end within the 300 frames and not just
        // become very small.
        Assert.Equal(0f, steps[^1]);
        Assert.Equal(Vector2.Zero, list.Velocity);
        Assert.True(offsets[^1] > releasedAt + 100f);
    }

    [Fact]
    public void Without_inertia_the_content_stops_with_the_finger()
    {
        using var h = new HeadlessGame();
        var list = List(h);
        list.Inertia = false;
        var offsets = Flick(h, list, 30);
        Assert.All(offsets, o => Assert.Equal(offsets[0], o));
    }

    [Fact]
    public void Content_pulled_past_the_top_follows_at_half_speed_and_springs_back_on_release()
    {
        using var h = new HeadlessGame();
        var list = List(h);

        h.Input.Press(Middle);
        h.Step();
        h.Input.MoveTo(Middle - new Vector2(0, 20));
        h.Step();
        // The first 20 px start the drag and the next 100 pull the content past its edge, where it
        // follows at half speed: -50.
        h.Input.MoveTo(Middle - new Vector2(0, 120));
        h.Step();
        var pulled = Offset(list);
        Assert.Equal(-50f, pulled, 1);

        h.Input.Release();
        var offsets = new List<float>();
        for (var i = 0; i < 90; i++) { h.Step(); offsets.Add(Offset(list)); }

        Assert.All(offsets.Zip(offsets.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-3f, "springs back without overshooting below"));
        // By the sixth frame the content is on its way but not yet home, so it springs back and
        // does not snap.
        Assert.True(offsets[5] > pulled && offsets[5] < 0f);
        Assert.Equal(0f, offsets[^1], 1);
    }

    [Fact]
    public void Content_pulled_past_the_bottom_springs_back_to_the_bottom()
    {
        using var h = new HeadlessGame();
        var list = List(h);
        // Starts at the very bottom, so the upward drag below pulls straight past the end.
        list.NormalizedPosition = new Vector2(0, 0);
        var bottom = Offset(list);
        Assert.Equal(1600f, bottom, 1);

        h.Driver.Drag(Middle, Middle + new Vector2(0, 150), frames: 5);
        Assert.True(Offset(list) > bottom);
        h.Step(90);

        Assert.Equal(bottom, Offset(list), 1);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0f)]
    public void The_normalized_position_reads_back_what_was_set_and_puts_the_content_there(float x, float y)
    {
        using var h = new HeadlessGame();
        var ui = new UiScene(h.Game);
        // The content is 600 wider and 1600 taller than the viewport, which gives the travel on
        // each axis. For (0.25, 0.75) its corner lands at (100 - 150, 100 - 1200) = (-50, -1100).
        var grid = ui.Scroll("grid", 100, 100, 300, 400, 900, 2000);
        Assert.True(grid.Horizontal && grid.Vertical);

        grid.NormalizedPosition = new Vector2(x, y);

        Assert.Equal(x, grid.NormalizedPosition.X, 3);
        Assert.Equal(y, grid.NormalizedPosition.Y, 3);
        // 0 puts the content's left/bottom edge on the viewport's, 1 its right/top edge.
        var content = grid.Content.ScreenBounds;
        Assert.Equal(100f - x * 600f, content.X, 1);
        Assert.Equal(100f - y * 1600f, content.Y, 1);
        // Idle frames must not pull the content away from a position set in code.
        h.Step(10);
        Assert.Equal(x, grid.NormalizedPosition.X, 3);
    }
}
