/*
 * Tests `Easing.Evaluate`, which maps progress from 0 to 1 onto a curve. Some tests run over every
 * `Ease` value, some compare single points with known results, and others sample a curve to find
 * its peak or its bounds. The last ones cover input outside the curve and an undefined ease.
 */
using Crayonbox.Engine.Tweening;

namespace Crayonbox.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is put through the end-point and continuity
    /// tests without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_exactly_at_1(Ease ease)
    {
        // Compared without tolerance: a tween relies on the last value being its exact target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_is_continuous_near_its_ends(Ease ease)
    {
        // A formula with a wrong constant shows up as a jump between the pinned end and its neighbour.
        Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.25f, 0.4726563f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    public void Known_values(Ease ease, float t, float expected)
    {
        // Rounded to 5 decimals. The In curves mirror the Out ones: InBounce at 0.5 is 1 -
        // 0.765625 = 0.234375. `Ease.Default` must give the same 0.75 as OutQuad.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.OutBack, 0.5f, 0.75f, 1.09f, 1.11f)]
    [InlineData(Ease.OutElastic, 0.05f, 0.3f, 1.2f, 1.4f)]
    [InlineData(Ease.InBack, 0.2f, 0.5f, -0.11f, -0.09f)]
    public void Overshooting_eases_peak_where_expected(Ease ease, float from, float to, float lowestPeak, float highestPeak)
    {
        // Back swings about 10% past its end around t ≈ 0.6 (InBack dips the same before its start); Elastic
        // overshoots hardest in its first swing.
        float extreme = 0f;
        for (int i = 0; i <= 100; i++)
        {
            float v = Easing.Evaluate(ease, from + (to - from) * i / 100f);
            // Distance from 0.5 finds a peak above 1 and a dip below 0 alike: 1.1 and -0.1 are
            // both 0.6 away. Values inside 0 to 1 are at most 0.5 away and never replace the
            // starting 0, so a curve that does not overshoot fails the range check.
            if (Math.Abs(v - 0.5f) > Math.Abs(extreme - 0.5f)) extreme = v;
        }
        Assert.InRange(extreme, lowestPeak, highestPeak);
    }

    [Fact]
    public void OutBack_peaks_near_0_6()
    {
        float bestT = 0f, best = float.MinValue;
        for (int i = 0; i <= 1000; i++)
        {
            float t = i / 1000f, v = Easing.Evaluate(Ease.OutBack, t);
            // Only a strictly higher value replaces the best, so the first of equal peaks counts;
            // t is sampled every 0.001.
            if (v > best) { best = v; bestT = t; }
        }
        Assert.InRange(bestT, 0.55f, 0.65f);
    }

    [Theory]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutExpo)]
    public void Non_overshooting_eases_stay_inside_0_to_1(Ease ease)
    {
        for (int i = 0; i <= 200; i++)
            Assert.InRange(Easing.Evaluate(ease, i / 200f), 0f, 1f);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_outside_the_curve_is_clamped(float t, float expected)
    {
        // OutBack shows a missing clamp clearly, since its cubic would give about 1.76 at 1.5. NaN
        // counts as the start.
        Assert.Equal(expected, Easing.Evaluate(Ease.OutBack, t));
    }

    [Fact]
    public void An_unknown_ease_falls_back_to_linear()
    {
        // 9999 is no defined `Ease`; the progress must come back unchanged instead of an
        // exception.
        Assert.Equal(0.3f, Easing.Evaluate((Ease)9999, 0.3f));
    }
}
