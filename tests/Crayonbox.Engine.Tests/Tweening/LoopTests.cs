/*
 * Tests how tweens repeat: the three loop types, endless loops, completing by hand, long frames
 * and odd loop counts. Each test tweens the value of a box, adds the tween to its own
 * `TweenRunner` and advances that by fixed time steps. It then compares the box's value with the
 * step and completion callbacks counted on the way.
 */
using Crayonbox.Engine.Tweening;
using static Crayonbox.Engine.Tests.Tweening.TweenTestKit;

namespace Crayonbox.Engine.Tests.Tweening;

public class LoopTests
{
    // 0 → 1 over 1 s, linear, read every 0.5 s. A position on a loop boundary shows the start of the next loop.
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, 3, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void Loops_play_the_way_their_type_says(LoopType type, int loops, float[] expected)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int steps = 0, completes = 0;
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++));

        // With Restart and 2 loops the reads fall at 0.5, 1, 1.5 and 2 s. The one at 1 s already
        // shows the second loop's start, 0, while the one at 2 s has no loop after it and keeps
        // the end value, 1. Incremental starts each loop where the last one ended, so it climbs to
        // 3.
        var seen = runner.Record(0.5f, expected.Length, () => box.Value);

        Assert.Equal(expected, seen);
        // The last loop counts as a step too, besides firing the single completion.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void A_yoyo_pulse_ends_exactly_where_it_started()
    {
        // The entry boxes' pulse: up to 1.2 and back, two loops of 0.15 s, eased.
        var runner = new TweenRunner();
        var scale = BoxOf(1f);
        runner.Add(Tween.To(scale.Get, scale.Set, 1.2f, 0.15f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo));
        // 18 frames of 1/60 s are 0.3 s, exactly both loops; the ninth falls at 0.15 s, the top of
        // the pulse.
        var seen = runner.Record(1f / 60f, 18, () => scale.Value);
        Assert.InRange(seen.Max(), 1.19f, 1.2f);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public void Endless_loops_never_complete_and_keep_counting_loops()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int steps = 0, completes = 0;
        var tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++));

        runner.Run(0.05f, 200);                    // 10 s = 100 loops

        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completes);
        Assert.Equal(100, steps);
        Assert.Equal(100, tween.CompletedLoops);
        // -1 means endless, so there is no finite total length to report.
        Assert.Equal(double.PositiveInfinity, tween.FullDuration);
    }

    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 1f)]
    [InlineData(LoopType.Yoyo, 0.25f, 1f)]   // first loop, going up: completes at the top
    [InlineData(LoopType.Yoyo, 1.25f, 0f)]   // second loop, coming back: completes at the bottom
    public void Completing_an_endless_loop_finishes_the_loop_it_is_in(LoopType type, float playFor, float expected)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int completes = 0;
        var tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetLoops(-1, type).OnComplete(() => completes++));
        runner.Run(playFor, 1);

        // After 1.25 s the yoyo is a quarter into its way back, at 0.75; completing jumps to the
        // end of that loop, 0, and not to the tween's target 1.
        tween.Complete();

        Assert.Equal(expected, box.Value);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void One_long_frame_can_cross_several_loops()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int steps = 0;
        runner.Add(Tween.To(box.Get, box.Set, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(5, LoopType.Incremental).OnStepComplete(() => steps++));
        runner.Run(0.35f, 1);
        Assert.Equal(3, steps);
        // 0.35 s is three whole loops of 0.1 s and half of the fourth: 3 + 0.5 = 3.5. Each
        // boundary crossed inside the one frame still fires its own step callback.
        Assert.Equal(3.5f, box.Value, 4);
        runner.Run(1f, 1);
        // The second frame is far longer than the 0.15 s left, yet only the two remaining loops
        // are counted and the value stops at 5.
        Assert.Equal(5, steps);
        Assert.Equal(5f, box.Value, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_nonsense_loop_count_plays_once(int loops)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        var tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 0.5f).SetLoops(loops));
        // Only -1 asks for endless loops; 0 and other negative counts become 1, so the tween is
        // over after its 0.5 s.
        Assert.Equal(1, tween.Loops);
        runner.Run(0.5f, 1);
        Assert.False(tween.IsActive);
    }
}
