/*
 * Checks the values a single tween writes: exact landing, eases, delays, relative and From modes,
 * angles, colours, vectors and odd input. A test builds a tween over a box's getter and setter,
 * adds it to a runner and compares the box with hand-worked numbers after some frames. The setup
 * calls come before the first update, where the start value is normally read; From is the
 * exception and moves the value straight away. Most tests set a linear ease, so the expected value
 * is a plain proportion of elapsed time.
 */
using System.Numerics;
using Crayonbox.Engine.Core;
using Crayonbox.Engine.Tweening;
using Crayonbox.Engine.Basics;
using static Crayonbox.Engine.Tests.Tweening.TweenTestKit;

namespace Crayonbox.Engine.Tests.Tweening;

public class ValueTweenTests
{
    /// <summary>
    /// Each row satisfies step × frames = duration, for example 18 × 1/60 = 0.3. Steps such as 0.1
    /// and 1/60 have no exact float form, so their running sum can miss the duration slightly; the
    /// tween must still end on that frame and not one later.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4)]
    [InlineData(1f, 0.1f, 10)]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(0.3f, 1f / 60f, 18)]
    [InlineData(0.7f, 0.1f, 7)]
    public void Fixed_steps_land_exactly_on_the_end_on_the_last_frame(float duration, float step, int frames)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0.1f);
        int completes = 0;
        var tween = runner.Add(Tween.To(box.Get, box.Set, 0.7f, duration).SetEase(Ease.Linear).OnComplete(() => completes++));

        runner.Run(step, frames - 1);
        Assert.NotEqual(0.7f, box.Value);
        Assert.Equal(0, completes);
        Assert.True(tween.IsPlaying);

        runner.Run(step, 1);
        // Compared without a tolerance, so the last write has to be the given end value itself and
        // not a start plus difference that may round.
        Assert.Equal(0.7f, box.Value);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
        Assert.Equal(0, runner.ActiveCount);

        runner.Run(step, 5);
        Assert.Equal(1, completes);
        Assert.Equal(0.7f, box.Value);
    }

    [Fact]
    public void Values_follow_the_ease_frame_by_frame()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        runner.Add(Tween.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.InQuad));
        var seen = runner.Record(0.25f, 4, () => box.Value);
        // InQuad squares the progress: 0.25² × 10 = 0.625, 0.5² × 10 = 2.5, 0.75² × 10 = 5.625.
        Assert.Equal(new[] { 0.625f, 2.5f, 5.625f, 10f }, seen);
    }

    [Fact]
    public void Without_an_ease_the_default_OutQuad_applies()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        var tween = runner.Add(Tween.To(box.Get, box.Set, 1f, 1f));
        runner.Run(0.5f, 1);
        Assert.Equal(Ease.Default, tween.Ease);
        // OutQuad at half time is 1 − 0.5² = 0.75; a linear ease would give 0.5.
        Assert.Equal(0.75f, box.Value, 5);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_is_taken_when_it_ends()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        var started = new List<float>();
        var tween = runner.Add(Tween.To(box.Get, box.Set, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => started.Add(box.Value)));

        runner.Run(0.2f, 2);                      // 0.4 s: still waiting
        Assert.False(tween.HasStarted);
        Assert.Equal(0, box.Writes);
        box.Value = 4f;                            // someone moves the value during the delay

        runner.Run(0.2f, 1);                       // 0.6 s: started 0.1 s ago, from 4
        Assert.Equal(new[] { 4f }, started);
        Assert.Equal(4f, tween.StartValue);
        // The frame that ends the delay also plays the time left over: 0.6 − 0.5 = 0.1 s, so 4 +
        // 0.1 × (10 − 4) = 4.6.
        Assert.Equal(4.6f, box.Value, 4);
        runner.Run(0.2f, 5);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Relative_tweens_add_the_end_to_the_start()
    {
        var runner = new TweenRunner();
        var box = BoxOf(new Vector2(3, 4));
        // The given vector is an offset, so the end is (3, 4) + (1, −1) = (4, 3).
        runner.Add(Tween.To(box.Get, box.Set, new Vector2(1, -1), 0.5f).SetRelative());
        runner.Run(0.25f, 2);
        Assert.Equal(new Vector2(4, 3), box.Value);
    }

    [Theory]
    [InlineData(false, 5f, 2f)]
    [InlineData(true, 5f, 7f)]
    public void From_jumps_to_the_given_value_at_once_and_comes_back(bool relative, float given, float expectedFrom)
    {
        var runner = new TweenRunner();
        var box = BoxOf(2f);
        // From swaps the ends: the box's 2 becomes the goal and the given value the start. The
        // jump is made during this call, before a frame or the 1 s delay has passed.
        var tween = runner.Add(Tween.To(box.Get, box.Set, given, 1f).SetEase(Ease.Linear).SetDelay(1f).From(relative));
        // Absolute uses the given 5 as it is; relative adds it to the current value, 2 + 5 = 7.
        // Half way back is then 3.5 or 4.5.
        float jumpedTo = relative ? expectedFrom : given;
        Assert.Equal(jumpedTo, box.Value);
        runner.Run(0.5f, 2);                       // delay over, nothing played yet
        Assert.Equal(jumpedTo, box.Value);
        runner.Run(0.5f, 1);
        Assert.Equal((jumpedTo + 2f) / 2f, box.Value, 5);
        runner.Run(0.5f, 1);
        Assert.Equal(2f, box.Value);
        Assert.True(tween.IsFrom);
    }

    [Fact]
    public void A_virtual_tween_feeds_its_setter_between_two_fixed_values()
    {
        var runner = new TweenRunner();
        var seen = new List<float>();
        // There is no getter, since both ends are given. The setter first receives 12.5, so the
        // starting 10 itself is not sent.
        runner.Add(Tween.To(seen.Add, 10f, 20f, 1f).SetEase(Ease.Linear));
        runner.Run(0.25f, 4);
        Assert.Equal(new[] { 12.5f, 15f, 17.5f, 20f }, seen);
    }

    [Fact]
    public void A_custom_curve_replaces_the_ease()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        runner.Add(Tween.To(box.Get, box.Set, 1f, 1f).SetEase(t => t * t * t));
        // The curve receives progress from 0 to 1 and its result is used directly: 0.5³ = 0.125.
        runner.Run(0.5f, 1);
        Assert.Equal(0.125f, box.Value, 5);
    }

    [Fact]
    public void Vector3_and_Color_tweens_interpolate_every_component()
    {
        var runner = new TweenRunner();
        var pos = BoxOf(Vector3.Zero);
        var tint = BoxOf(Color.White);
        var yellow = new Color(1f, 235f / 255f, 4f / 255f, 1f);
        runner.Add(Tween.To(pos.Get, pos.Set, new Vector3(2, 4, -6), 1f).SetEase(Ease.Linear));
        // Alpha goes from 1 to 0 and blue from 1 to 4/255, so the halfway checks cover two
        // components that move by different amounts.
        runner.Add(Tween.To(tint.Get, tint.Set, yellow.WithAlpha(0f), 1f).SetEase(Ease.Linear));
        runner.Run(0.5f, 1);
        Assert.Equal(new Vector3(1, 2, -3), pos.Value);
        Assert.Equal(0.5f, tint.Value.A, 5);
        Assert.Equal((1f + yellow.B) / 2f, tint.Value.B, 5);
        runner.Run(0.5f, 1);
        Assert.Equal(yellow.WithAlpha(0f), tint.Value);
    }

    /// <summary>
    /// Shortest turns by at most half a circle and does not wrap the result: 350 to 10 is +20 and
    /// ends at 370, and 0 to 270 is −90 and ends at −90. Literal takes the numbers as they are, so
    /// 350 to 10 runs back through 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 360f, 370f)]
    [InlineData(10f, 350f, RotateMode.Shortest, 0f, -10f)]
    [InlineData(0f, 90f, RotateMode.Shortest, 45f, 90f)]
    [InlineData(0f, 270f, RotateMode.Shortest, -45f, -90f)]
    [InlineData(350f, 10f, RotateMode.Literal, 180f, 10f)]
    public void Angle_tweens_turn_the_way_their_mode_says(float from, float to, RotateMode mode, float halfway, float end)
    {
        var runner = new TweenRunner();
        var angle = BoxOf(from);
        runner.Add(Tween.ToAngle(angle.Get, angle.Set, to, 1f, mode).SetEase(Ease.Linear));
        runner.Run(0.5f, 1);
        Assert.Equal(halfway, angle.Value, 3);
        runner.Run(0.5f, 1);
        Assert.Equal(end, angle.Value, 3);
    }

    [Fact]
    public void A_relative_literal_euler_spin_makes_a_whole_turn()
    {
        var runner = new TweenRunner();
        var euler = BoxOf(new Vector3(0, 0, 30));
        // Relative makes the end 30 + 360 = 390, and Literal keeps the full turn, so half way is
        // 30 + 180 = 210.
        runner.Add(Tween.ToEuler(euler.Get, euler.Set, new Vector3(0, 0, 360), 0.5f, RotateMode.Literal).SetRelative().SetEase(Ease.Linear));
        runner.Run(0.25f, 1);
        Assert.Equal(210f, euler.Value.Z, 3);
        runner.Run(0.25f, 1);
        Assert.Equal(390f, euler.Value.Z, 3);
    }

    /// <summary>
    /// Zero, negative and NaN lengths are treated alike. NaN needs its own row because comparisons
    /// such as elapsed &gt;= NaN are false, so a tween relying on one would not finish.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_tween_without_length_finishes_on_its_first_frame(float duration)
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        int completes = 0;
        runner.Add(Tween.To(box.Get, box.Set, 3f, duration).OnComplete(() => completes++));
        runner.Run(0.1f, 3);
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, completes);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Missing_getter_or_setter_is_logged_and_harmless()
    {
        var runner = new TweenRunner();
        var box = BoxOf(0f);
        var noGetter = runner.Add(Tween.To(null!, box.Set, 2f, 0.5f).SetEase(Ease.Linear));
        var noSetter = runner.Add(Tween.To(box.Get, null!, 9f, 0.5f));
        // Both errors are logged when the tweens are made, before a frame has run.
        Assert.True(Log.Contains("made without a getter", LogLevel.Error));
        Assert.True(Log.Contains("made without a setter", LogLevel.Error));
        runner.Run(0.25f, 2);
        Assert.Equal(2f, box.Value);              // started from 0, the default
        // Both tweens play out their 0.5 s and end normally; the one without a setter has nothing
        // to write to.
        Assert.False(noGetter.IsActive);
        Assert.False(noSetter.IsActive);
    }
}
