/*
 * Checks that a Sequence plays its tweens, callbacks, intervals and nested sequences at the right
 * times and in the right order. A test builds the sequence first, hands it to a TweenRunner,
 * advances the runner in fixed steps, and then compares logged events or box values with times
 * worked out by hand. Building must come before the first update, because a started sequence
 * refuses new steps. Timeline stamps events with the frame they fire in, while Record from the
 * test kit samples values after each frame. Later tests cover looping, killing, completing, bad
 * additions, exceptions and the unscaled clock.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.Tweening.TweenTestKit;

namespace Crayonbox.Engine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// Step times played through Timeline are multiples of 0.05 s, so an event falls on the end of
    /// a frame and its stamp can be predicted exactly. A time such as 0.12 would be stamped with
    /// the frame that passes it, 0.15.
    /// </summary>
    private const float FrameStep = 0.05f;

    /// <summary>Runs in fixed frames and notes the time of every event.</summary>
    private sealed class Timeline
    {
        public readonly TweenRunner Runner = new();
        public readonly List<string> Events = new();
        /// <summary>
        /// Counts frames advanced through Run only. Calling Runner.Update directly leaves it alone,
        /// so events fired that way keep the previous stamp.
        /// </summary>
        private int _frame;

        /// <summary>
        /// The returned action reads _frame when it fires, not when it is made, so marks can be
        /// handed out while the sequence is being built. Rounding to two decimals hides float drift
        /// in the product.
        /// </summary>
        public Action Mark(string name) => () => Events.Add($"{Math.Round(_frame * FrameStep, 2):0.00} {name}");

        public ValueTween<float> Piece(string name, float duration, Box<float>? box = null)
        {
            // Without a box the piece drives one of its own, so parallel pieces that matter only
            // for their events do not write over each other.
            box ??= BoxOf(0f);
            return Tween.To(box.Get, box.Set, 1f, duration).SetEase(Ease.Linear)
                .OnStart(Mark(name + ">")).OnComplete(Mark(name + "<"));
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Counted before the update, so an event carries the time at the end of the frame
                // it fires in. A callback at time 0 is therefore stamped 0.05, the first frame.
                _frame++;
                Runner.Update(FrameStep, FrameStep);
            }
        }
    }

    [Fact]
    public void Append_join_insert_callbacks_and_intervals_happen_at_their_times()
    {
        // The times noted beside the steps are those before PrependInterval, which then shifts
        // everything already placed, including the absolute inserts: D moves from 0.1 to 0.2 and
        // c2 from 0.45 to 0.55. Join starts B together with A, the last appended step, and does
        // not move the end on, because B is the shorter one.
        var tl = new Timeline();
        var seq = new Sequence()
            .AppendCallback(tl.Mark("c0"))            // 0
            .Append(tl.Piece("A", 0.2f))              // 0 – 0.2
            .Join(tl.Piece("B", 0.1f))                // 0 – 0.1
            .AppendInterval(0.1f)                    // 0.2 – 0.3
            .AppendCallback(tl.Mark("c1"))           // 0.3
            .Append(tl.Piece("C", 0.2f))              // 0.3 – 0.5
            .Insert(0.1f, tl.Piece("D", 0.1f))        // 0.1 – 0.2
            .InsertCallback(0.45f, tl.Mark("c2"))
            .PrependInterval(0.1f)                   // everything 0.1 later
            .OnComplete(tl.Mark("done"));
        // The last end is C at 0.5, plus the 0.1 put in front.
        Assert.Equal(0.6f, seq.Duration, 5);
        tl.Runner.Add(seq);

        // Twenty frames reach 1.00, well past the end at 0.60, so an event that fired twice would
        // show up in the list.
        tl.Run(20);

        Assert.Equal(new[]
        {
            "0.10 c0", "0.10 A>", "0.10 B>", "0.20 B<", "0.20 D>", "0.30 A<", "0.30 D<",
            "0.40 c1", "0.40 C>", "0.55 c2", "0.60 C<", "0.60 done",
        }, tl.Events);
        Assert.Equal(0, tl.Runner.ActiveCount);
    }

    [Fact]
    public void Join_after_an_interval_starts_with_the_interval_and_prepend_goes_first()
    {
        // An interval counts as the last appended item, so J joins the interval's start and not
        // A's. The sequence lasts 0.1 + 0.2 + 0.1 = 0.4: J is over at 0.30, but the rest of the
        // interval still delays "done" to 0.40. PrependCallback comes after Prepend in the chain
        // and so lands in front of B, though both sit at time 0.
        var tl = new Timeline();
        var seq = new Sequence()
            .Append(tl.Piece("A", 0.1f))              // 0.1 – 0.2 once B is prepended
            .AppendInterval(0.2f)                    // 0.2 – 0.4
            .Join(tl.Piece("J", 0.1f))                // 0.2 – 0.3
            .Prepend(tl.Piece("B", 0.1f))             // 0 – 0.1
            .PrependCallback(tl.Mark("first"));
        Assert.Equal(0.4f, seq.Duration, 5);
        tl.Runner.Add(seq.OnComplete(tl.Mark("done")));

        tl.Run(10);

        Assert.Equal(new[] { "0.05 first", "0.05 B>", "0.10 B<", "0.10 A>", "0.20 A<", "0.20 J>", "0.30 J<", "0.40 done" }, tl.Events);
    }

    [Fact]
    public void A_delayed_sequence_of_swell_settle_and_joined_fade_ends_on_time()
    {
        // A button entrance: shown 0.6 s after the page, swell 0.3 s, settle 0.2 s, fade in over 0.5 s with the
        // settle: the whole thing ends 1.4 s after the page was shown.
        var tl = new Timeline();
        // Both scale steps write to this box one after the other, while the fade has its own box
        // and runs past the settle. The end is 0.6 delay + 0.3 swell + the longer of 0.2 and 0.5,
        // which is 1.4.
        var scale = BoxOf(0f);
        var alpha = BoxOf(0f);
        var seq = new Sequence()
            .Append(Tween.To(scale.Get, scale.Set, 1.2f, 0.3f).SetEase(Ease.OutBack))
            .Append(Tween.To(scale.Get, scale.Set, 1f, 0.2f).SetEase(Ease.InBack))
            .Join(Tween.To(alpha.Get, alpha.Set, 1f, 0.5f).OnComplete(tl.Mark("faded")))
            .SetDelay(0.6f)
            .OnComplete(tl.Mark("done"));
        tl.Runner.Add(seq);

        tl.Run(40);

        // Both events fall in the same frame, and the step's completion has to come before that of
        // the sequence holding it.
        Assert.Equal(new[] { "1.40 faded", "1.40 done" }, tl.Events);
        // Compared without a tolerance: the last write must be the exact end value, even though
        // InBack leaves the straight path on the way there.
        Assert.Equal(1f, scale.Value);
        Assert.Equal(1f, alpha.Value);
    }

    [Fact]
    public void Steps_on_the_same_value_hand_over_in_order()
    {
        var runner = new TweenRunner();
        var scale = BoxOf(1f);
        // Kept in a variable so its StartValue can be read after playing. If the start were read
        // while building, it would be 1 and this step would run from 1 to 1, giving 1, 1 for the
        // last two readings instead of 1.5, 1.
        var second = Tween.To(scale.Get, scale.Set, 1f, 0.5f).SetEase(Ease.Linear);
        runner.Add(new Sequence()
            .Append(Tween.To(scale.Get, scale.Set, 2f, 0.5f).SetEase(Ease.Linear))
            .Append(second));

        var seen = runner.Record(0.25f, 4, () => scale.Value);

        Assert.Equal(new[] { 1.5f, 2f, 1.5f, 1f }, seen);
        Assert.Equal(2f, second.StartValue);       // taken when the timeline reached it
    }

    [Fact]
    public void One_huge_frame_plays_every_step_in_order()
    {
        var tl = new Timeline();
        var box = BoxOf(0f);
        tl.Runner.Add(new Sequence()
            .Append(tl.Piece("A", 0.3f, box))
            .AppendCallback(tl.Mark("mid"))
            .Append(Tween.To(box.Get, box.Set, 5f, 0.3f))
            .OnComplete(tl.Mark("done")));
        // One 10 s step covers the whole 0.6 s, so each step must start, finish and hand over
        // inside a single update. The stamps read 0.00 because this bypasses Timeline.Run and the
        // frame count stays 0.
        tl.Runner.Update(10f, 10f);
        Assert.Equal(new[] { "0.00 A>", "0.00 A<", "0.00 mid", "0.00 done" }, tl.Events);
        Assert.Equal(5f, box.Value);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards_and_ends_at_the_start()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        var y = BoxOf(0f);
        var events = new List<string>();
        int steps = 0, completes = 0;
        // One pass lasts 1 s, so the two yoyo passes take the eight frames of 0.25 s recorded
        // below. PrependCallback sits at time 0, AppendCallback at 1, and "q" at 0.25 inside the
        // first step.
        runner.Add(new Sequence()
            .PrependCallback(() => events.Add("begin"))
            .Append(Tween.To(x.Get, x.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(y.Get, y.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => events.Add("end"))
            .InsertCallback(0.25f, () => events.Add("q"))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++));

        var seen = runner.Record(0.25f, 8, () => (x.Value, y.Value));

        Assert.Equal(new[]
        {
            (0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f),
            (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f),
        }, seen);
        // "q" fires once per direction, at 0.25 s and again at 1.75 s. "end" sits on the turning
        // point and must fire once, not once for each pass touching it. "begin" fires again when
        // the way back reaches time 0.
        Assert.Equal(new[] { "begin", "q", "end", "q", "begin" }, events);
        // OnStepComplete counts passes, so there and back make two, while OnComplete waits for the
        // last pass.
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_steps_each_loop()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        var events = new List<string>();
        int childCompletes = 0;
        runner.Add(new Sequence()
            .PrependCallback(() => events.Add("begin"))
            .Append(Tween.To(x.Get, x.Set, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
            .AppendCallback(() => events.Add("end"))
            .SetLoops(3));

        var seen = runner.Record(0.25f, 6, () => x.Value);

        // Frames 2 and 4 land exactly on a loop boundary and read 0, not 1, because the rewind
        // happens in the same frame as the loop's end. Only the last loop leaves the value at 1.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 0f, 0.5f, 1f }, seen);
        Assert.Equal(new[] { "begin", "end", "begin", "end", "begin", "end" }, events);
        // The child completes once per loop, although it is one tween object that is rewound and
        // reused.
        Assert.Equal(3, childCompletes);
    }

    [Fact]
    public void A_restart_puts_steps_not_yet_reached_back_to_their_start_too()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        var y = BoxOf(0f);
        runner.Add(new Sequence()
            .Append(Tween.To(x.Get, x.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tween.To(y.Get, y.Set, 1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2));

        var seen = runner.Record(0.25f, 8, () => (x.Value, y.Value));

        // At 1.0 s both values drop to 0 together. If y were rewound only when the second loop
        // reached its step, the fifth and sixth readings would be (0.5, 1) and (1, 1).
        Assert.Equal(new[]
        {
            (0.5f, 0f), (1f, 0f), (1f, 0.5f), (0f, 0f),
            (0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f),
        }, seen);
    }

    [Fact]
    public void A_restarting_inner_sequence_plays_backwards_inside_a_yoyo()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        // The inner sequence lasts 2 × 0.2 = 0.4 s, so the yoyo around it takes 0.8 s, or eight
        // frames of 0.1 s.
        var inner = new Sequence().Append(Tween.To(x.Get, x.Set, 1f, 0.2f).SetEase(Ease.Linear)).SetLoops(2);
        runner.Add(new Sequence().Append(inner).SetLoops(2, LoopType.Yoyo));

        var seen = runner.Record(0.1f, 8, () => x.Value);

        // On the way back, inner time 0.3 is the middle of the second loop (0.5), 0.2 is its start
        // (0), and 0.1 is the middle of the first loop (0.5). The boundary at 0.2 reads 0 in both
        // directions. Rounding removes float noise from the summed steps.
        Assert.Equal(new[] { 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 0f }, seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent_with_their_own_loops()
    {
        var tl = new Timeline();
        var inner = new Sequence()
            .Append(tl.Piece("a", 0.1f))
            .AppendCallback(tl.Mark("inner end"))
            .SetLoops(2, LoopType.Restart);
        var outer = new Sequence()
            .Append(tl.Piece("b", 0.1f))
            .Append(inner)
            .AppendCallback(tl.Mark("outer end"));
        // The inner loops count towards the parent's length: 0.1 + 2 × 0.1.
        Assert.Equal(0.3f, outer.Duration, 5);
        tl.Runner.Add(outer);

        tl.Run(8);

        // "a>" appears once although the inner sequence plays twice: a step's OnStart fires on its
        // first play only, while its OnComplete and the callback beside it fire in each loop.
        Assert.Equal(new[] { "0.05 b>", "0.10 b<", "0.10 a>", "0.20 a<", "0.20 inner end", "0.30 a<", "0.30 inner end", "0.30 outer end" }, tl.Events);
    }

    [Fact]
    public void The_ease_of_a_sequence_warps_its_whole_timeline()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        // The child is linear, so the bend can only come from the sequence: half the time maps to
        // 0.5² = 0.25 of the timeline, and the child then shows 0.25.
        runner.Add(new Sequence().Append(Tween.To(x.Get, x.Set, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad));
        runner.Run(0.5f, 1);
        Assert.Equal(0.25f, x.Value, 5);
        runner.Run(0.5f, 1);
        Assert.Equal(1f, x.Value);
    }

    [Fact]
    public void Completing_a_sequence_plays_out_every_remaining_step_and_callback()
    {
        var tl = new Timeline();
        var a = BoxOf(0f);
        var b = BoxOf(0f);
        var seq = tl.Runner.Add(new Sequence()
            .Append(tl.Piece("A", 0.2f, a))
            .AppendCallback(tl.Mark("c"))
            .Append(tl.Piece("B", 0.2f, b))
            .OnComplete(tl.Mark("done"))
            .OnKill(tl.Mark("killed")));
        tl.Run(1);

        // No frame passes here, so the remaining events carry the 0.05 stamp of the one frame
        // played. Steps and callbacks keep their timeline order, and OnComplete comes before
        // OnKill.
        seq.Kill(complete: true);

        Assert.Equal(new[] { "0.05 A>", "0.05 A<", "0.05 c", "0.05 B>", "0.05 B<", "0.05 done", "0.05 killed" }, tl.Events);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
    }

    [Fact]
    public void Killing_a_sequence_stops_it_and_its_steps_where_they_are()
    {
        var tl = new Timeline();
        var a = BoxOf(0f);
        var child = tl.Piece("A", 0.2f, a);
        var seq = tl.Runner.Add(new Sequence().Append(child).AppendCallback(tl.Mark("c")));
        tl.Run(2);

        seq.Kill();
        tl.Run(10);

        // Two frames are 0.1 s of a 0.2 s linear step. Ten more frames must neither move the value
        // nor bring "A<" or "c".
        Assert.Equal(0.5f, a.Value, 5);
        Assert.False(child.IsActive);
        Assert.Equal(new[] { "0.05 A>" }, tl.Events);
    }

    [Fact]
    public void A_tween_put_into_a_sequence_is_played_only_by_the_sequence()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        var child = runner.Add(Tween.To(x.Get, x.Set, 1f, 1f).SetEase(Ease.Linear));
        // Appending takes the child over from the runner, which already held it, so only the
        // sequence is counted as active.
        runner.Add(new Sequence().AppendInterval(0.5f).Append(child));
        Assert.Equal(1, runner.ActiveCount);

        runner.Run(0.25f, 3);

        // After 0.75 s the interval has used 0.5, leaving 0.25 for the child. Had the runner kept
        // playing it directly as well, it would have run for 0.75 s by now.
        Assert.Equal(0.25f, x.Value, 5);
        Assert.True(child.IsNested);
    }

    [Fact]
    public void A_steps_delay_moves_it_later_on_the_timeline()
    {
        var tl = new Timeline();
        // The delay becomes part of the step's place on the timeline, so what is appended next
        // waits for 0.2 + 0.1 and fires at 0.30.
        tl.Runner.Add(new Sequence().Append(tl.Piece("A", 0.1f).SetDelay(0.2f)).AppendCallback(tl.Mark("after")));
        tl.Run(8);
        Assert.Equal(new[] { "0.20 A>", "0.30 A<", "0.30 after" }, tl.Events);
    }

    [Fact]
    public void Bad_additions_are_refused_with_a_warning()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        var owned = Tween.To(x.Get, x.Set, 1f, 1f);
        var first = new Sequence().Append(owned);
        var second = new Sequence().Append(owned);           // already belongs to the first
        // Allowed: second is still empty and has no parent. It becomes the second step of first,
        // which is what makes the next line a cycle.
        first.Append(second);
        second.Append(first);                                 // would contain itself
        var dead = Tween.To(x.Get, x.Set, 1f, 1f);
        dead.Kill();
        second.Append(dead);

        var started = runner.Add(new Sequence().AppendInterval(1f));
        runner.Run(0.1f, 1);
        // One frame has already been played, so the layout is fixed and the addition is refused.
        // The count below stays 0 because an interval is not counted as a step.
        started.Append(Tween.To(x.Get, x.Set, 1f, 1f));

        Assert.Equal(2, first.StepCount);
        Assert.Equal(0, second.StepCount);
        Assert.Equal(0, started.StepCount);
        Assert.True(Log.Contains("already belongs to a sequence", LogLevel.Warning));
        Assert.True(Log.Contains("a sequence that contains this one", LogLevel.Warning));
        Assert.True(Log.Contains("given a killed tween", LogLevel.Warning));
        Assert.True(Log.Contains("after the sequence started", LogLevel.Warning));
    }

    [Fact]
    public void A_failing_step_or_callback_is_logged_and_the_rest_plays_on()
    {
        var runner = new TweenRunner();
        // The random part lets the log search match only the entries of this run.
        string stepMessage = $"step broke {Guid.NewGuid():N}";
        string callbackMessage = $"callback broke {Guid.NewGuid():N}";
        var good = BoxOf(0f);
        // The getter works and only the setter throws, so the failure comes while the step is
        // playing inside the sequence.
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException(stepMessage), 1f, 0.2f);
        bool done = false;
        runner.Add(new Sequence()
            .Append(broken)
            .Join(Tween.To(good.Get, good.Set, 1f, 0.4f))
            .InsertCallback(0.1f, () => throw new InvalidOperationException(callbackMessage))
            .OnComplete(() => done = true));

        runner.Run(0.1f, 4);

        Assert.True(Log.Contains(stepMessage, LogLevel.Error));
        Assert.True(Log.Contains(callbackMessage, LogLevel.Error));
        Assert.False(broken.IsActive);
        // The good step shares its start with the broken one and needs the full 0.4 s, so reaching
        // 1 shows that neither exception cut the timeline short.
        Assert.Equal(1f, good.Value);
        Assert.True(done);
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_drops_only_its_steps()
    {
        var runner = new TweenRunner();
        var card = new object();
        var mine = BoxOf(0f);
        var other = BoxOf(0f);
        // Only the first step carries the target; the sequence has none, so killing the target
        // must reach inside and leave the sequence running.
        runner.Add(new Sequence()
            .Append(Tween.To(mine.Get, mine.Set, 1f, 0.4f).SetTarget(card))
            .Join(Tween.To(other.Get, other.Set, 1f, 0.4f)));
        runner.Run(0.1f, 1);
        // Stored rather than written as a number, because the default ease makes it awkward to
        // state; the test only needs it to stay unchanged.
        float held = mine.Value;

        Assert.True(runner.IsTweening(card));
        Assert.Equal(1, runner.KillTarget(card));
        Assert.False(runner.IsTweening(card));
        runner.Run(0.1f, 3);

        Assert.Equal(held, mine.Value);
        Assert.Equal(1f, other.Value);
    }

    [Fact]
    public void An_unscaled_sequence_plays_through_a_pause()
    {
        var runner = new TweenRunner();
        var unscaled = BoxOf(0f);
        var scaled = BoxOf(0f);
        // SetUpdate is called on the sequence, not on its step: the sequence's clock decides for
        // what it contains.
        runner.Add(new Sequence().Append(Tween.To(unscaled.Get, unscaled.Set, 1f, 0.3f)).SetUpdate(true));
        runner.Add(new Sequence().Append(Tween.To(scaled.Get, scaled.Set, 1f, 0.3f)));
        // The first argument is scaled time and the second unscaled, so this is three frames of a
        // paused game, 0.3 s on the unscaled clock.
        for (int i = 0; i < 3; i++) runner.Update(0f, 0.1f);
        Assert.Equal(1f, unscaled.Value);
        Assert.Equal(0f, scaled.Value);
    }

    [Fact]
    public void A_sequence_of_only_callbacks_fires_them_once_and_ends()
    {
        var runner = new TweenRunner();
        var events = new List<string>();
        // The length is 0, so both callbacks and the end are due in the first frame. The two
        // further frames show that nothing repeats.
        var seq = runner.Add(new Sequence()
            .AppendCallback(() => events.Add("one"))
            .AppendCallback(() => events.Add("two"))
            .OnComplete(() => events.Add("done")));
        runner.Run(0.1f, 3);
        Assert.Equal(new[] { "one", "two", "done" }, events);
        Assert.False(seq.IsActive);
    }
}
