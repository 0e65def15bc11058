/*
 * Checks how TweenRunner owns and advances its tweens: adding, killing by handle, target or id,
 * pausing, choosing between scaled and unscaled time, and surviving exceptions or calls made from
 * callbacks. Each test adds tweens to a fresh runner, steps it by hand and reads boxes, event
 * lists or ActiveCount. Several tests depend on the order of adding, since tweens take their turns
 * in that order within a frame. The re-entrancy tests change the runner while it is updating,
 * which decides what still plays in that frame.
 */
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.Tweening.TweenTestKit;

namespace Crayonbox.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    /// <summary>
    /// Has no state; a tween is matched to it by object identity, so two cards are two separate
    /// targets.
    /// </summary>
    private sealed class Card { }

    /// <summary>
    /// One linear frame of 0.25 s towards 2 gives 0.5, where a plain kill leaves the value. With
    /// complete it jumps to 2 and OnComplete fires as well. OnKill fires once in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 1, 0)]
    [InlineData(true, 2f, 1, 1)]
    public void Kill_stops_in_place_or_jumps_to_the_end(bool complete, float expected, int kills, int completes)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int killed = 0, completed = 0;
        var tween = runner.Add(Tween.To(box.Get, box.Set, 2f, 1f).SetEase(Ease.Linear)
            .OnKill(() => killed++).OnComplete(() => completed++));
        runner.Run(0.25f, 1);

        tween.Kill(complete);
        tween.Kill(complete);                     // a second kill does nothing more
        runner.Run(0.25f, 4);

        Assert.Equal(expected, box.Value);
        Assert.Equal(kills, killed);
        Assert.Equal(completes, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_takes_its_start_and_ends()
    {
        var runner = new TweenRunner();
        var box = BoxOf(1f);
        var events = new List<string>();
        // Only 0.5 s of the 3 s delay has passed, so the tween has not started. Complete still
        // raises OnStart first, so callbacks see the same start, complete, kill order as in normal
        // play.
        var tween = runner.Add(Tween.To(box.Get, box.Set, 5f, 1f).SetDelay(3f)
            .OnStart(() => events.Add("start")).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill")));
        runner.Run(0.5f, 1);
        tween.Complete();
        Assert.Equal(5f, box.Value);
        Assert.Equal(new[] { "start", "complete", "kill" }, events);
    }

    [Fact]
    public void KillTarget_kills_only_that_targets_tweens()
    {
        var runner = new TweenRunner();
        var a = new Card();
        var b = new Card();
        var av = BoxOf(0f);
        var bv = BoxOf(0f);
        runner.Add(Tween.To(av.Get, av.Set, 1f, 1f).SetTarget(a));
        // Still inside its 0.5 s delay when the target is killed at 0.25 s; waiting tweens count
        // as tweening and are included in the 2 returned.
        runner.Add(Tween.To(av.Get, av.Set, 1f, 1f).SetTarget(a).SetDelay(0.5f));
        runner.Add(Tween.To(bv.Get, bv.Set, 1f, 1f).SetEase(Ease.Linear).SetTarget(b));
        runner.Run(0.25f, 1);

        Assert.True(runner.IsTweening(a));
        Assert.Equal(2, runner.KillTarget(a));
        Assert.False(runner.IsTweening(a));
        Assert.True(runner.IsTweening(b));
        // The killed tweens are no longer found, so a repeated call returns 0.
        Assert.Equal(0, runner.KillTarget(a));

        float aHeld = av.Value;
        runner.Run(0.25f, 3);
        Assert.Equal(aHeld, av.Value);
        // 0.25 + 3 × 0.25 is the full second, so b's tween ran to its end undisturbed.
        Assert.Equal(1f, bv.Value);
        Assert.False(runner.IsTweening(b));        // finished tweens do not count
    }

    [Fact]
    public void KillTarget_with_complete_sends_the_target_to_its_end_values()
    {
        var runner = new TweenRunner();
        var card = new Card();
        var scale = BoxOf(0f);
        var alpha = BoxOf(0f);
        runner.Add(Tween.To(scale.Get, scale.Set, 1f, 0.5f).SetTarget(card));
        // After 0.1 s this one is still waiting, yet completing the target takes it to its end
        // value without sitting out the delay.
        runner.Add(Tween.To(alpha.Get, alpha.Set, 1f, 0.3f).SetTarget(card).SetDelay(1f));
        runner.Run(0.1f, 1);

        Assert.Equal(2, runner.KillTarget(card, complete: true));
        Assert.Equal(1f, scale.Value);
        Assert.Equal(1f, alpha.Value);
    }

    [Fact]
    public void KillById_and_KillAll()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetId("zoom"));
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetId("zoom"));
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetId("fill"));
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f));
        Assert.Equal(4, runner.ActiveCount);
        Assert.Equal(2, runner.KillById("zoom"));
        Assert.Equal(2, runner.ActiveCount);
        // What is left is "fill" and the tween without an id, which KillById could not match.
        Assert.Equal(2, runner.KillAll());
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void At_time_scale_0_scaled_tweens_hold_and_unscaled_ones_go_on()
    {
        var runner = new TweenRunner();
        var scaled = BoxOf(0f);
        var unscaled = BoxOf(0f);
        runner.Add(Tween.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.2f));
        runner.Add(Tween.To(unscaled.Get, unscaled.Set, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.2f).SetUpdate(true));
        // Time scale 0 makes the scaled delta 0, while SetManual gives fixed 0.1 s ticks in place
        // of real time. Tick must run before Update, so that the runner reads the new frame's
        // deltas.
        var clock = new Clock { TimeScale = 0f };
        clock.SetManual(0.1f);

        // Twelve ticks are 1.2 s: the unscaled tween's 0.2 s delay plus its 1 s length.
        for (int i = 0; i < 12; i++) { clock.Tick(); runner.Update(clock); }

        Assert.Equal(0f, scaled.Value);
        // Zero writes is stricter than an unchanged value: the scaled tween has not even rewritten
        // its start.
        Assert.Equal(0, scaled.Writes);
        Assert.Equal(1f, unscaled.Value);
        Assert.Equal(1, runner.ActiveCount);

        clock.TimeScale = 1f;                      // time flows again: 0.2 s of delay, then 0.4 s of tween
        for (int i = 0; i < 6; i++) { clock.Tick(); runner.Update(clock); }
        Assert.Equal(0.4f, scaled.Value, 5);
    }

    [Fact]
    public void A_paused_tween_holds_until_played_again()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        var tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear));
        runner.Run(0.25f, 1);
        tween.Pause();
        // Without the pause, these four frames would have carried the tween past its end.
        runner.Run(0.25f, 4);
        Assert.Equal(0.25f, box.Value);
        Assert.True(tween.IsActive);
        // A paused tween is still active, so it remains owned by the runner; only IsPlaying turns
        // false.
        Assert.False(tween.IsPlaying);
        tween.Play();
        runner.Run(0.25f, 3);
        Assert.Equal(1f, box.Value);
    }

    /// <summary>
    /// Each name matches a string passed to Boom in the test below, so a new failure point needs
    /// both an entry here and a Boom call at that place.
    /// </summary>
    public static TheoryData<string> FailurePoints => new() { "setter", "getter", "OnStart", "OnUpdate", "OnComplete" };

    [Theory]
    [MemberData(nameof(FailurePoints))]
    public void An_exception_is_logged_and_only_that_tween_dies(string where)
    {
        var runner = new TweenRunner();
        string message = $"broken {where} {Guid.NewGuid():N}";
        var good = BoxOf(0f);
        var bad = BoxOf(0f);
        int badKills = 0;
        // Called from all five places but throws only at the one under test, so the other four
        // behave normally in that run.
        void Boom(string point) { if (point == where) throw new InvalidOperationException(message); }

        // The failing tween is added between two good ones that share a box: this one goes 0 to 1
        // in the first 0.5 s, and the delayed one goes from 1 to 2 in the next. Reaching 2 needs
        // both to have survived.
        runner.Add(Tween.To(good.Get, good.Set, 1f, 0.5f).SetEase(Ease.Linear));
        var failing = runner.Add(Tween.To(() => { Boom("getter"); return bad.Value; }, v => { Boom("setter"); bad.Set(v); }, 1f, 0.5f)
            .OnStart(() => Boom("OnStart")).OnUpdate(() => Boom("OnUpdate")).OnComplete(() => Boom("OnComplete"))
            .OnKill(() => badKills++));
        runner.Add(Tween.To(good.Get, good.Set, 2f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f));

        runner.Run(0.25f, 4);

        Assert.True(Log.Contains(message, LogLevel.Error));
        Assert.False(failing.IsActive);
        // One kill for each failure point, including OnComplete, where the tween was ending
        // anyway.
        Assert.Equal(1, badKills);
        Assert.Equal(2f, good.Value);             // the tweens before and after it played on
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void A_tween_started_from_OnComplete_plays_from_the_next_frame()
    {
        var runner = new TweenRunner();
        var scale = BoxOf(1f);
        ValueTween<float>? second = null;
        // This adds to the runner while it is updating. The new tween must not take part in the
        // current frame, or it would use up time that belongs to the first one.
        runner.Add(Tween.To(scale.Get, scale.Set, 1.2f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
            second = runner.Add(Tween.To(scale.Get, scale.Set, 1f, 0.2f).SetEase(Ease.Linear))));

        runner.Run(0.1f, 2);
        Assert.NotNull(second);
        Assert.False(second!.HasStarted);
        Assert.Equal(1.2f, scale.Value);
        Assert.Equal(1, runner.ActiveCount);

        runner.Run(0.1f, 1);
        // The start is read in the new tween's first frame, after the first tween has written its
        // end of 1.2. Half of the way back to 1 is 1.1.
        Assert.Equal(1.2f, second.StartValue);
        Assert.Equal(1.1f, scale.Value, 5);
        runner.Run(0.1f, 1);
        Assert.Equal(1f, scale.Value);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Callbacks_may_kill_other_tweens_and_the_runner_mid_update()
    {
        var runner = new TweenRunner();
        var card = new Card();
        var later = BoxOf(0f);
        int seen = 0;
        // Added first and only 0.1 s long, so it completes in the first frame before the other two
        // get their turn. Killing them then must keep them from playing even once.
        runner.Add(Tween.To(v => { }, 0f, 1f, 0.1f).OnComplete(() => { runner.KillTarget(card); runner.KillAll(); }));
        var laterTween = runner.Add(Tween.To(later.Get, later.Set, 1f, 1f).SetTarget(card));
        runner.Add(Tween.To(v => seen++, 0f, 1f, 1f));

        runner.Run(0.1f, 3);

        Assert.Equal(0f, later.Value);             // killed before its turn in the same frame
        Assert.False(laterTween.IsActive);
        Assert.Equal(0, seen);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void A_tween_completing_itself_from_its_own_callback_ends_cleanly()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int completes = 0, kills = 0;
        // Declared before it is assigned because the OnUpdate lambda refers to it. It is set once
        // Add returns, and the lambda first runs in a later update.
        ValueTween<float>? tween = null;
        tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() => { if (box.Value >= 0.5f) tween!.Complete(); })
            .OnComplete(() => completes++)
            .OnKill(() => kills++));

        // Six frames go beyond the 1 s length, so an ending that was handled twice would raise one
        // of the counters to 2.
        runner.Run(0.25f, 6);

        Assert.Equal(1f, box.Value);
        Assert.Equal(3, box.Writes);               // 0.25, 0.5, then the jump to the end
        Assert.Equal((1, 1), (completes, kills));
    }

    [Fact]
    public void A_sequence_killed_by_one_of_its_callbacks_stops_at_once()
    {
        var runner = new TweenRunner();
        var page = new object();
        var events = new List<string>();
        var x = BoxOf(0f);
        // The three callbacks sit at time 0 and are due in the same frame. The second kills the
        // sequence through its target, so the third must be skipped although it was already due,
        // and the step after it must not write.
        runner.Add(new Sequence()
            .AppendCallback(() => events.Add("first"))
            .AppendCallback(() => { events.Add("hide"); runner.KillTarget(page); })
            .AppendCallback(() => events.Add("never"))
            .Append(Tween.To(x.Get, x.Set, 1f, 0.1f))
            .SetTarget(page));

        runner.Run(0.1f, 3);

        Assert.Equal(new[] { "first", "hide" }, events);
        Assert.Equal(0, x.Writes);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Update_from_inside_a_callback_is_refused()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        // If the nested call were accepted, its 10 s would finish the tween at once. The value of
        // 0.25 shows that only the outer step counted.
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => runner.Update(10f, 10f)));
        runner.Run(0.25f, 1);
        Assert.Equal(0.25f, box.Value);
        Assert.True(Log.Contains("called from inside a tween callback", LogLevel.Warning));
    }

    [Fact]
    public void Add_refuses_dead_and_foreign_tweens()
    {
        var runner = new TweenRunner();
        var other = new TweenRunner();
        var box = BoxOf(0f);
        var dead = Tween.To(box.Get, box.Set, 1f, 1f);
        dead.Kill();
        var foreign = other.Add(Tween.To(box.Get, box.Set, 1f, 1f));

        runner.Add(dead);
        // A tween belongs to the first runner that took it, so other still has it afterwards and
        // this runner gains nothing.
        runner.Add(foreign);
        runner.Add(runner.Add(Tween.To(box.Get, box.Set, 1f, 1f)));   // adding twice keeps one

        Assert.Equal(1, runner.ActiveCount);
        Assert.Equal(1, other.ActiveCount);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_on_the_chosen_clock()
    {
        var runner = new TweenRunner();
        int scaledCalls = 0, unscaledCalls = 0;
        runner.DelayedCall(0.4f, () => scaledCalls++);
        // Both calls wait 0.4 s but on different clocks. The updates below pass 0 scaled and 0.1
        // unscaled, so this one is due on the fourth frame while the scaled call has not moved.
        runner.DelayedCall(0.4f, () => unscaledCalls++, unscaledTime: true);

        for (int i = 0; i < 3; i++) runner.Update(0f, 0.1f);
        Assert.Equal(0, unscaledCalls);
        runner.Update(0f, 0.1f);
        Assert.Equal(1, unscaledCalls);
        Assert.Equal(0, scaledCalls);
        // Ten normal frames give the scaled call its 0.4 s and leave 0.6 s in which a second
        // firing of either would be seen.
        runner.Run(0.1f, 10);
        Assert.Equal(1, scaledCalls);
        Assert.Equal(1, unscaledCalls);
    }
}
