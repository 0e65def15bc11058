/*
 * Checks punch and shake tweens by how far they push a value from its rest. The tests box a value,
 * hand its getter and setter to a tween, step a runner in 1/60 s frames with Record or Run, then
 * compare the readings with the punch or strength. The final value is compared without tolerance,
 * because both effects must leave no drift behind. The curve test needs no runner, as it samples
 * OffsetAt directly over normalised time.
 */
using System.Numerics;
using Crayonbox.Engine.Tweening;
using static Crayonbox.Engine.Tests.Tweening.TweenTestKit;

namespace Crayonbox.Engine.Tests.Tweening;

public class PunchShakeTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(0.2f, 5, 0.5f)]
    [InlineData(0.3f, 10, 1f)]
    [InlineData(1f, 10, 0f)]
    [InlineData(0.5f, 1, 1f)]
    public void A_punch_swings_out_by_the_punch_and_comes_back_exactly(float duration, int vibrato, float elasticity)
    {
        var runner = new TweenRunner();
        var rest = new Vector3(1.2f, 0.8f, 1f);
        var scale = BoxOf(rest);
        var punch = new Vector3(0.05f, 0.05f, 0.05f);
        var tween = runner.Add(Tween.Punch(scale.Get, scale.Set, punch, duration, vibrato, elasticity));

        // Runs one frame past the rounded-up duration, so float error in the summed steps cannot
        // leave the tween unfinished.
        var seen = runner.Record(Frame, (int)Math.Ceiling(duration / Frame) + 1, () => scale.Value - rest);

        Assert.Equal(rest, scale.Value);
        Assert.False(tween.IsActive);
        float furthestOut = seen.Max(d => d.X), furthestBack = -seen.Min(d => d.X);
        // Frames sample the curve and can miss its peak, so 0.04 is enough; the 1e-6 only absorbs
        // rounding.
        Assert.InRange(furthestOut, 0.04f, 0.05f + 1e-6f);
        // Elasticity scales the swing back: 0.5 allows 0.025 behind the rest, and 0 allows none.
        Assert.InRange(furthestBack, 0f, 0.05f * elasticity + 1e-6f);
        if (elasticity > 0f) Assert.True(furthestBack > 0f, "the punch should swing back past its rest");
        Assert.All(seen, d => Assert.Equal(d.X, d.Y, 5));        // a uniform punch keeps the axes together
    }

    [Fact]
    public void The_punch_curve_reaches_the_full_punch_on_its_first_swing()
    {
        var tween = Tween.Punch(() => 0f, _ => { }, 2f, 0.3f, vibrato: 10, elasticity: 1f);
        float peak = 0f;
        for (int i = 0; i <= 1000; i++) peak = Math.Max(peak, tween.OffsetAt(i / 1000f));
        Assert.Equal(2f, peak, 2);
        Assert.Equal(0f, tween.OffsetAt(0f));
        Assert.Equal(0f, tween.OffsetAt(1f));
    }

    [Fact]
    public void A_punch_starts_from_the_value_at_its_start_not_at_its_making()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        // The box changes to 5 before the first frame. A start value captured at creation would
        // bring x back to 0 instead.
        runner.Add(Tween.Punch(x.Get, x.Set, 1f, 0.2f).SetDelay(0.1f));
        x.Value = 5f;
        runner.Run(Frame, 30);
        Assert.Equal(5f, x.Value);
    }

    /// <summary>
    /// The zero Z strength in the second case also checks that an unshaken axis stays still.
    /// </summary>
    public static TheoryData<float, Vector3, int, float, bool> ShakeCases => new()
    {
        { 0.3f, new Vector3(0.02f), 10, 90f, true },
        { 0.5f, new Vector3(10f, 4f, 0f), 20, 180f, false },
        { 1f, new Vector3(3f, 3f, 3f), 5, 0f, true },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void A_shake_stays_within_its_strength_and_ends_where_it_began(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var runner = new TweenRunner();
        var rest = new Vector3(100f, 50f, 0f);
        var pos = BoxOf(rest);
        runner.Add(Tween.Shake(pos.Get, pos.Set, duration, strength, vibrato, randomness, new Random(7), fadeOut));

        var seen = runner.Record(Frame, (int)Math.Ceiling(duration / Frame) + 1, () => pos.Value - rest);

        Assert.Equal(rest, pos.Value);
        Assert.All(seen, d =>
        {
            Assert.InRange(Math.Abs(d.X), 0f, strength.X + 1e-4f);
            Assert.InRange(Math.Abs(d.Y), 0f, strength.Y + 1e-4f);
            Assert.InRange(Math.Abs(d.Z), 0f, strength.Z + 1e-4f);
        });
        Assert.Contains(seen, d => d.Length() > 0.3f * strength.Length());   // it does shake
    }

    [Fact]
    public void The_same_seed_shakes_the_same_way()
    {
        List<Vector2> Trace(int seed)
        {
            var runner = new TweenRunner();
            var pos = BoxOf(Vector2.Zero);
            runner.Add(Tween.Shake(pos.Get, pos.Set, 0.3f, 5f, random: new Random(seed)));
            return runner.Record(Frame, 20, () => pos.Value);
        }

        Assert.Equal(Trace(3), Trace(3));
        Assert.NotEqual(Trace(3), Trace(4));
    }

    [Fact]
    public void A_fading_shake_jolts_less_towards_its_end()
    {
        var runner = new TweenRunner();
        var x = BoxOf(0f);
        runner.Add(Tween.Shake(x.Get, x.Set, 1f, 1f, vibrato: 10, random: new Random(11), fadeOut: true));
        var seen = runner.Record(Frame, 61, () => Math.Abs(x.Value));
        // Compares frames 1 to 20 with frames 41 to 61, roughly the first and last thirds of the
        // one-second shake.
        Assert.True(seen.Take(20).Max() > 2f * seen.Skip(40).Max());
        Assert.Equal(0f, x.Value);
    }

    [Fact]
    public void A_punch_inside_a_sequence_plays_after_the_entrance()
    {
        var runner = new TweenRunner();
        var scale = BoxOf(0f);
        runner.Add(new Sequence()
            .Append(Tween.To(scale.Get, scale.Set, 1f, 0.3f).SetEase(Ease.OutBack))
            .Append(Tween.Punch(scale.Get, scale.Set, 0.1f, 0.3f)));
        var seen = runner.Record(Frame, 40, () => scale.Value);
        // The entrance takes 18 frames, so skipping 20 leaves out the OutBack overshoot and only
        // the punch can lift the value above 1.05.
        Assert.Contains(seen.Skip(20), v => v > 1.05f);
        Assert.Equal(1f, scale.Value);
    }
}
